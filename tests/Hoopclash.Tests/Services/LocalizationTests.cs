/*
 * Checks how the language is chosen and stored under the #language preference, and how labels
 * follow it. An activated Localization takes the stored language, or else the device language,
 * with German as an example that falls back to English; turkishOverride forces Turkish. Switch
 * toggles between the two languages, stores the result and refreshes the live labels. Labels need
 * one step after creation before their text can be read.
 */
using Hoopclash.Engine;

namespace Hoopclash.Tests.Services;

public sealed class LocalizationTests : ServicesHost
{
    private static Localization CreateLocalization(bool turkishOverride = false)
    {
        var go = new GameObject("Localization");
        // The object stays inactive while the component is added, so that turkishOverride is
        // already set when activation lets the component choose its language.
        go.SetActive(false);
        var localization = go.AddComponent<Localization>();
        localization.turkishOverride = turkishOverride;
        go.SetActive(true);
        return localization;
    }

    private static LText CreateLabel(string id, LText.CaseStyle style = LText.CaseStyle.Default)
    {
        var label = new GameObject("label_" + id).AddComponent<LText>();
        // Both fields are set before the caller's next Step, in which the label looks up its text.
        label.id = id;
        label.caseStyle = style;
        return label;
    }

    /// <summary>
    /// A null means that no preference is stored. The numbers 10 and 37 are the stored forms of
    /// English and Turkish, and each wins over the opposite device language.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Turkish, null, SystemLanguage.Turkish, "Yükleniyor")]
    [InlineData(SystemLanguage.German, null, SystemLanguage.English, "Loading")]
    [InlineData(SystemLanguage.English, null, SystemLanguage.English, "Loading")]
    [InlineData(SystemLanguage.Turkish, 10, SystemLanguage.English, "Loading")]
    [InlineData(SystemLanguage.English, 37, SystemLanguage.Turkish, "Yükleniyor")]
    public void FirstStartTakesTheDeviceLanguageUnlessAChoiceIsStored(SystemLanguage device, int? stored, SystemLanguage expected, string loading)
    {
        DeviceLanguage.Override = device;
        if (stored.HasValue) PlayerPrefs.SetInt("#language", stored.Value);

        var localization = CreateLocalization();

        Assert.Equal(expected, localization.language);
        // The default of -1 matches no expected language, so the check also fails when nothing was
        // stored.
        Assert.Equal((int)expected, PlayerPrefs.GetInt("#language", -1));
        Assert.Equal(loading, Localization.GetText("loading"));
    }

    [Fact]
    public void TheTurkishSettingForcesTurkishAndIsStored()
    {
        DeviceLanguage.Override = SystemLanguage.German;

        var localization = CreateLocalization(turkishOverride: true);

        Assert.Equal(SystemLanguage.Turkish, localization.language);
        Assert.Equal(37, PlayerPrefs.GetInt("#language", -1));
    }

    [Fact]
    public void ASwitchIsKeptForTheNextStart()
    {
        DeviceLanguage.Override = SystemLanguage.English;
        var localization = CreateLocalization();

        Localization.Switch();
        Assert.Equal(SystemLanguage.Turkish, localization.language);
        Assert.Equal("Kazandın!", Localization.GetText("you_win"));

        // The device language is still English, so Turkish after the restart can only come from
        // the stored choice.
        Restart();
        var afterRestart = CreateLocalization();
        Assert.Equal(SystemLanguage.Turkish, afterRestart.language);
        Assert.Equal("Kazandın!", Localization.GetText("you_win"));

        // Switching back must overwrite the stored Turkish; if it stayed, it would win over the
        // English device language at the next start.
        Localization.Switch();
        Restart();
        Assert.Equal(SystemLanguage.English, CreateLocalization().language);
    }

    [Fact]
    public void SwitchingRefreshesEveryLiveLabelAndTwiceComesBack()
    {
        var localization = CreateLocalization();
        var play = CreateLabel("play");
        var unlock = CreateLabel("unlock", LText.CaseStyle.UpperCase);
        var gone = CreateLabel("shop");
        Step();
        Assert.Equal("Play", play.text);
        Assert.Equal("UNLOCK", unlock.text);

        GameObject.Destroy(gone.GameObject);
        // Lets the destruction take effect before the switch, so that the refresh meets only live
        // labels.
        Step();
        Localization.Switch();

        Assert.Equal("Oyna", play.text);
        // The case style is applied again to the new text under Turkish rules, where a small
        // dotted i becomes a capital dotted İ.
        Assert.Equal("KİLİDİ AÇ", unlock.text);
        // Three labels were created and one destroyed, so the destroyed one must have left the
        // list.
        Assert.Equal(2, localization.localizedText.Count);

        Localization.Switch();
        Assert.Equal("Play", play.text);
        Assert.Equal("UNLOCK", unlock.text);
    }

    [Fact]
    public void ALabelOfAKeptOverlayFollowsTheLocalizationOfTheNextScene()
    {
        // Each scene creates its own Localization. The kept label first belongs to the one in
        // scene a, so after the change it must be registered with the one in scene b for Switch to
        // reach it.
        Host.Scenes.Register("a", 0, _ => CreateLocalization());
        Host.Scenes.Register("b", 1, _ => CreateLocalization());
        Host.Scenes.LoadSceneImmediate("a");
        var kept = CreateLabel("accept");
        GameObject.DontDestroyOnLoad(kept.GameObject);
        Step();

        Host.Scenes.LoadSceneImmediate("b");
        Localization.Switch();

        Assert.Equal("Kabul Et", kept.text);
    }

    [Fact]
    public void AMissingKeyShowsErrorAndLogsIt()
    {
        var localization = CreateLocalization();
        var lines = new List<string>();
        // Keeps error lines only, so the message must be logged at that level to be found below.
        Action<LogLevel, string> sink = (level, line) => { if (level == LogLevel.Error) lines.Add(line); };
        Log.AddSink(sink);
        try
        {
            Assert.Equal("#ERROR", Localization.GetText("no_such_key"));
            var label = CreateLabel("no_such_key");
            Step();
            Assert.Equal("#ERROR", label.text);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Contains("Localization.cs requested id no_such_key is missed.", lines);
    }

    /// <summary>
    /// A single letter stays as it is in PascalCase and CamelCase: "p" remains "p" and "P" remains
    /// "P". Turkish pairs i with İ and ı with I, so ISPARTA becomes ısparta there but isparta in
    /// English.
    /// </summary>
    [Theory]
    [InlineData(LText.CaseStyle.PascalCase, "play", false, "Play")]
    [InlineData(LText.CaseStyle.PascalCase, "p", false, "p")]
    [InlineData(LText.CaseStyle.CamelCase, "Play", false, "play")]
    [InlineData(LText.CaseStyle.CamelCase, "P", false, "P")]
    [InlineData(LText.CaseStyle.UpperCase, "kilidi aç", true, "KİLİDİ AÇ")]
    [InlineData(LText.CaseStyle.UpperCase, "kilidi", false, "KILIDI")]
    [InlineData(LText.CaseStyle.LowerCase, "ISPARTA", true, "ısparta")]
    [InlineData(LText.CaseStyle.LowerCase, "ISPARTA", false, "isparta")]
    [InlineData(LText.CaseStyle.PascalCase, "istanbul", true, "İstanbul")]
    [InlineData(LText.CaseStyle.Default, "play", false, "play")]
    [InlineData(LText.CaseStyle.UpperCase, "", false, "")]
    public void ALabelShowsTextInItsCaseStyleUnderTheShownLanguage(LText.CaseStyle style, string text, bool turkish, string shown)
    {
        // Without the override the language is English, because the base class sets that device
        // language and empties the preferences.
        CreateLocalization(turkishOverride: turkish);
        var label = CreateLabel("play", style);
        Step();

        // Hands the raw text straight to the label in place of the text for the key play, so the
        // case rule is tested apart from the language tables.
        label.OnLanguageUpdated(text);

        Assert.Equal(shown, label.text);
    }
}
