using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The "searching" dots: <see cref="append"/> followed by 0 to <see cref="countDot"/> full stops, one more every <see cref="interval"/>.</summary>
public struct DotAnimation
{
    public Text? labelDots;
    public float interval;
    public int countDot;
    public string append;
    public bool active;
    public int dots;
    public float dotTimer;

    public void Advance(float now)
    {
        if (!active || now < dotTimer) return;
        if (dots > countDot) dots = 0;
        if (labelDots != null) labelDots.Value = append + new string('.', dots);
        dots++;
        dotTimer = now + interval;
    }
}
