using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>One result panel: the win one or the lose one.</summary>
public sealed class ResultTable
{
    public GameObject? gameObj;
    public Text? labelResult;
    public Text? labelLocalScore;
    public Text? labelRemoteScore;
}
