using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The player's level, the progress to the next one and the picture. Each time it is shown it takes
/// the experience total from the backend and publishes it as the relay player property "experience",
/// which is how an opponent learns this player's level.
/// </summary>
public sealed class ExperienceBar : Component
{
    public const string propertyExperience = "experience";

    public Text? labelLevel;
    public Image? imgSlider;
    public Text? imgProfile;
    public bool remotePlayer;
    /// <summary>Optional: name and "x / y" progress next to the bar.</summary>
    public Text? labelName, labelProgress;
    /// <summary>The relay the property is published on.</summary>
    public IRelay? relay;
    private TweenHandle _fill;

    /// <summary>Raised when a fetch brought the experience total from the backend.</summary>
    public static event Action? ExperienceFetched;

    protected override void OnEnable()
    {
        Show(animate: false);
        Fetch();
        GameEvents.Register(Game_Events.OnGameEnds, OnGameEnds);
        Database.OnStatisticsUpdated += Fetch;
        Database.OnCurrenciesUpdated += OnAnswer;
    }

    // Every player-record answer may come with a new name or sign-in: show the stored values again.
    private void OnAnswer()
    {
        Show(animate: true);
        if (!_fetched) Fetch();
    }

    private bool _fetched;

    protected override void OnDisable()
    {
        GameEvents.Unregister(Game_Events.OnGameEnds, OnGameEnds);
        Database.OnStatisticsUpdated -= Fetch;
        Database.OnCurrenciesUpdated -= OnAnswer;
    }

    // The match's statistics go out when it ends; the bar asks again once they are in.
    private void OnGameEnds(object? sender, object? args) => Fetch();

    /// <summary>Shows the stored level and fill.</summary>
    public void Show(bool animate)
    {
        if (labelLevel != null) labelLevel.Value = (Database.GetLevel + 1).ToString();
        var target = Database.GetNextLevelExperience() > 0 ? (float)Database.experience / Database.GetNextLevelExperience() : 0;
        if (imgSlider != null)
        {
            if (_fill.IsActive) _fill.Cancel();
            if (animate && MathF.Abs(imgSlider.FillAmount - target) > 0.001f)
                _fill = Tween.Value(GameObject, imgSlider.FillAmount, target, Theme.CountUp * 1.6f, v => imgSlider.FillAmount = v).SetEase(Ease.OutCubic);
            else imgSlider.FillAmount = target;
        }
        if (labelProgress != null) labelProgress.Value = $"{Database.experience} / {Database.GetNextLevelExperience()} XP";
        if (labelName != null) labelName.Value = Database.DisplayName;
        if (imgProfile != null) imgProfile.Value = Art.Initial(Database.DisplayName);
    }

    /// <summary>Asks the backend for the experience total when signed in; the shown values stay on an error.</summary>
    public void Fetch() => Refresh(relay, () =>
    {
        if (IsDestroyed) return;
        _fetched = true;
        Show(animate: true);
    });

    /// <summary>
    /// Takes the experience total from the backend into <see cref="Database.experience"/> and publishes it as the
    /// relay player property; then <paramref name="then"/> and <see cref="ExperienceFetched"/>. Nothing is asked before sign-in.
    /// </summary>
    public static void Refresh(IRelay? relay, Action? then)
    {
        if (!Database.HasBackend || !Database.Backend.IsClientLoggedIn) return;
        Database.Backend.GetPlayerStatistics(Database.GetStatisticsName(), result =>
        {
            var exp = result.Statistics.FirstOrDefault(s => s.Name == propertyExperience);
            if (exp != null)
            {
                Database.experience = exp.Value;
                relay?.SetLocalPlayerProperties(new Dictionary<string, object?> { [propertyExperience] = exp.Value });
            }
            then?.Invoke();
            ExperienceFetched?.Invoke();
        }, e => Log.Error("ExperienceBar.cs " + e.Report));
    }
}
