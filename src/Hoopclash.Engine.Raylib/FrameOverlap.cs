namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Whether a match frame overlaps the next one: it is handed to the rasteriser whole and the next frame's update runs
/// while it is filled in, before it is shown. That only pays where frames are not waiting for a frame-rate cap's slot
/// anyway: always when uncapped, and under a cap once frames take clearly longer than a slot (a machine that cannot
/// keep up). Capped frames that keep up run their update after the wait, on input read at the last moment. The two
/// thresholds keep a frame near the cap from switching at every frame.
/// </summary>
internal sealed class FrameOverlap(int cappedFps)
{
    /// <summary>Over a slot by this much, twice running, a capped match starts overlapping; under it by this much, it stops.</summary>
    public const double Enter = 1.1, Leave = 0.9;

    private int _slowFrames;
    private bool _active;

    /// <summary>Takes the last frame's length (from the start of one to the start of the next) and says whether this frame overlaps.</summary>
    public bool Next(double lastFrameSeconds, bool match, bool uncapped)
    {
        if (!match) { _slowFrames = 0; return _active = false; }
        if (uncapped || cappedFps <= 0) return _active = true;
        double slot = 1.0 / cappedFps;
        if (_active) _active = lastFrameSeconds >= slot * Leave;
        else
        {
            _slowFrames = lastFrameSeconds > slot * Enter ? _slowFrames + 1 : 0;
            _active = _slowFrames >= 2;
        }
        if (_active) _slowFrames = 0;
        return _active;
    }
}
