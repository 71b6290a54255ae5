using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The relay side of the authority: inputs sent to the master, and the match events both ways.</summary>
public sealed partial class GameServer
{
    protected override void OnEnable() => MatchRelay.EventReceived += OnEvent;

    protected override void OnDisable() => MatchRelay.EventReceived -= OnEvent;

    /// <summary>The one entry of every action: replayed at once on the master, sent to it elsewhere.</summary>
    public void SendInput(Team team, byte eventCode, float accuracy)
    {
        if (MatchRelay.IsMasterClient)
        {
            ProcessInput(team, eventCode, accuracy);
            return;
        }
        var local = GameManager.Instance?.GetPlayer(Owner.Local);
        var localTeam = local?.team ?? team;
        MatchRelay.Current?.RaiseEvent(eventCode, AuthorityMessages.Write(new AuthorityMessages.Input(localTeam, accuracy)), MatchReceivers.MasterClient, true);
    }

    protected override void LateUpdate()
    {
        if (!bSendNow) return;
        bSendNow = false;
        MatchRelay.Current?.SendOutgoingNow();
    }

    private static void RaiseTurnChange(Team attacker, string reason)
    {
        var change = new AuthorityMessages.TurnChange(attacker, (float)MatchRelay.ServerTime, reason);
        MatchRelay.Current?.RaiseEvent(eventTurnChange, AuthorityMessages.Write(change), MatchReceivers.Others, true);
    }

    /// <summary>Master: the result for the other client, sent at once.</summary>
    private void SendResult(in AuthorityMessages.MatchResult result)
    {
        MatchRelay.Current?.RaiseEvent(eventMatchResult, AuthorityMessages.Write(result), MatchReceivers.Others, true);
        bSendNow = true;
    }

    /// <summary>Every match event arriving from the relay.</summary>
    public void OnEvent(byte code, object?[] content, double sentTime)
    {
        if (!EventCode.Contains(code) && code != eventTurnChange && code != eventMatchResult) return;
        Log.Info("Received event is " + MatchViews.Describe(code, content));
        switch (code)
        {
            case eventMatchResult:
                // The deciding basket is followed by no 101, so the labels take the final score
                // from the result itself; otherwise this side would end showing one basket less.
                GameManager.Instance?.ShowFinalScores(Convert.ToInt32(content[1]), Convert.ToInt32(content[2]));
                GameManager.Instance?.DeclareResults((Result)Convert.ToByte(content[0]),
                    Convert.ToInt32(content[2]), Convert.ToInt32(content[1]));
                break;
            case eventTurnChange:
                {
                    var attacker = (Team)Convert.ToByte(content[0]);
                    var sent = Convert.ToSingle(content[1]);
                    var reason = content.Length > 2 ? content[2] as string ?? "" : "";
                    if (reason.Length > 0) MatchNotice.Show(reason);
                    DeactivateLocalController();
                    var delay = switchDelay - ((float)MatchRelay.ServerTime - sent);
                    // A late message switches at once rather than waiting a negative time.
                    Delay(Math.Max(0, delay), () => SetTurn(attacker));
                    if (reason == "basket")
                    {
                        var scorer = attacker.Next();
                        GameManager.Instance?.OnScore(null, new ArgsTeam(scorer));
                        var p = GameManager.Instance?.GetPlayer(scorer);
                        if (p != null) p.score += 3;
                    }
                    break;
                }
            default:
                {
                    var team = (Team)Convert.ToByte(content[0]);
                    var accuracy = content.Length > 1 ? Convert.ToSingle(content[1]) : 0f;
                    ProcessInput(team, code, accuracy);
                    break;
                }
        }
    }
}
