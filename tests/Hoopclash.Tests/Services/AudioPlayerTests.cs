/*
 * Checks how the audio player hands effects to a fixed set of sources, follows the sound and music
 * settings, and reacts to match events. Tests create a player through CreatePlayer, trigger it by
 * direct calls, button clicks or raised game events, and read the state of its sources. Time
 * passes only when a test steps frames, and Restart stands between two runs that share the stored
 * preferences.
 */
using Hoopclash.Engine;

namespace Hoopclash.Tests.Services;

public sealed class AudioPlayerTests : ServicesHost
{
    private AudioPlayer CreatePlayer(int sources = 3, bool music = false)
    {
        var player = AudioPlayer.Create(null, sources, music);
        Step();
        return player;
    }

    /// <summary>
    /// The tests compare clips by reference, which works because the bank returns the same object
    /// for an id each time.
    /// </summary>
    private static AudioClip Clip(string id) => SoundBank.Get(id);

    [Fact]
    public void AnEffectStartsExactlyOneSourceTheFirstIdleOne()
    {
        var player = CreatePlayer();

        player.PlaySFX("click");
        Assert.Equal(new[] { true, false, false }, player.sfxSources.Select(s => s.IsPlaying));
        Assert.Same(Clip("click"), player.sfxSources[0].Clip);

        player.PlaySFX("hit_board");
        Assert.Equal(new[] { true, true, false }, player.sfxSources.Select(s => s.IsPlaying));
        Assert.Same(Clip("hit_board"), player.sfxSources[1].Clip);

        // Half a second outlasts both short effects, which frees all the sources.
        RunSeconds(0.5f);
        // Both have finished: the first source is idle again and is taken first.
        player.PlaySFX("ball_11");
        Assert.Equal(new[] { true, false, false }, player.sfxSources.Select(s => s.IsPlaying));
        Assert.Same(Clip("ball_11"), player.sfxSources[0].Clip);
    }

    [Fact]
    public void WithEverySourceBusyTheFirstIsRestartedWithTheNewClip()
    {
        var player = CreatePlayer();
        for (int i = 0; i < 3; i++) player.PlaySFX("buzzer");
        // A few frames pass so that the buzzers are already under way, which makes a restart from
        // the beginning distinguishable from a source that merely carries on.
        Step(6);

        player.PlaySFX("hit_ring");

        Assert.Same(Clip("hit_ring"), player.sfxSources[0].Clip);
        Assert.All(player.sfxSources, s => Assert.True(s.IsPlaying));
        Assert.Same(Clip("buzzer"), player.sfxSources[1].Clip);
        Assert.Same(Clip("buzzer"), player.sfxSources[2].Clip);
        // Restarted: it plays the whole ring from now, past the moment the buzzer would have ended.
        RunSeconds(0.6f);
        Assert.True(player.sfxSources[0].IsPlaying);
    }

    [Fact]
    public void AnUnknownIdChangesNothing()
    {
        var player = CreatePlayer();
        player.PlaySFX("buzzer");
        // ToList takes the values now. Left as a lazy query, it would be evaluated after the
        // second call and compare the sources with themselves.
        var before = player.sfxSources.Select(s => (s.Clip, s.IsPlaying, s.Volume)).ToList();

        player.PlaySFX("no_such_sound");

        Assert.Equal(before, player.sfxSources.Select(s => (s.Clip, s.IsPlaying, s.Volume)).ToList());
        Assert.Null(player.GetAudioClipInfo("no_such_sound"));
    }

    [Fact]
    public void EveryButtonClicks()
    {
        var player = CreatePlayer();
        // Nothing here links the button to the player, so the click sound must come from pressing
        // it alone, and the listener shows that its own action still runs.
        var button = new GameObject("button").AddComponent<Button>();
        var listenerRan = false;
        button.OnClick.AddListener(() => listenerRan = true);
        Step();

        Assert.True(button.Click());

        Assert.True(listenerRan);
        Assert.Same(Clip("click"), player.sfxSources[0].Clip);
        Assert.True(player.sfxSources[0].IsPlaying);
    }

    [Fact]
    public void SoundOffMutesEveryEffectSourceAndHoldsAfterARestart()
    {
        var player = CreatePlayer();
        GlobalSettings.TurnSound(false);
        Assert.All(player.sfxSources, s => Assert.True(s.Mute));
        // The default of -1 separates a stored 0 from a setting that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt("#sound", -1));

        // Effects still play (muted), so turning sound on mid-effect is heard at once.
        player.PlaySFX("click");
        Assert.True(player.sfxSources[0].IsPlaying);

        Restart();
        Assert.False(GlobalSettings.bSound);
        var restarted = CreatePlayer();
        Assert.All(restarted.sfxSources, s => Assert.True(s.Mute));

        // The change must reach a player that already exists, and the second restart then shows
        // that the new value was stored as well.
        GlobalSettings.TurnSound(true);
        Assert.All(restarted.sfxSources, s => Assert.False(s.Mute));

        Restart();
        Assert.True(GlobalSettings.bSound);
        Assert.All(CreatePlayer().sfxSources, s => Assert.False(s.Mute));
    }

    [Fact]
    public void MusicOffDoesNotStartTheMenuMusicAfterAMatch()
    {
        // Music is switched off before the player exists, so creation must apply the stored
        // setting; the end of the match, which otherwise starts the tune, must respect it too.
        GlobalSettings.TurnMusic(false);
        var player = CreatePlayer(music: true);
        Assert.False(player.IsMusicPlaying);
        Assert.True(player.mainTitle!.Mute);

        GameEvents.Raise(Game_Events.OnWhistleBegin, null);
        RunSeconds(1f);
        GameEvents.Raise(Game_Events.OnGameEnds, null);
        Step();

        Assert.False(player.IsMusicPlaying);
        Assert.Equal(0, PlayerPrefs.GetInt("#music", -1));
    }

    [Fact]
    public void MusicPlaysInTheMenusAndStopsForTheMatch()
    {
        var player = CreatePlayer(music: true);
        Assert.True(player.IsMusicPlaying);
        Assert.Same(Clip("main"), player.mainTitle!.Clip);

        GameEvents.Raise(Game_Events.OnWhistleBegin, null);
        // No frame is stepped after the event, so the player has to stop the music within the
        // raise itself.
        Assert.False(player.IsMusicPlaying);

        GameEvents.Raise(Game_Events.OnGameEnds, null);
        Assert.True(player.IsMusicPlaying);

        // The tune loops: still on long after its length.
        RunSeconds(player.mainTitle.Clip!.Length + 1f);
        Assert.True(player.IsMusicPlaying);
    }

    /// <summary>
    /// GameEvents is static, so its state is cleared after the host is torn down; otherwise
    /// subscriptions from this test could carry over into the next.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        GameEvents.Dispose();
    }
}
