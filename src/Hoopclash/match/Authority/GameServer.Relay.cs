using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The relay side of the authority: inputs sent to the master, and the match events both ways.</summary>
public sealed partial class GameServer
{
    protected override void OnEnable()
    {
        MatchRelay.EventReceived += OnEvent;
        MatchRelay.SeatRetaken += OnSeatRetaken;
    }

    protected override void OnDisable()
    {
        MatchRelay.EventReceived -= OnEvent;
        MatchRelay.SeatRetaken -= OnSeatRetaken;
    }

    /// <summary>Master: a client was away (this one or the other); the other is told who attacks and the scores.</summary>
    private void OnSeatRetaken()
    {
        if (Mode != GameMode.AttackDefend || !MatchRelay.IsMasterClient || playerAttacker == null || IsGameOver) return;
        var gm = GameManager.Instance;
        var sync = new AuthorityMessages.TurnChange(playerAttacker.team, (float)MatchRelay.ServerTime, AuthorityMessages.SyncReason,
            gm?.GetPlayer(Team.blue)?.score ?? 0, gm?.GetPlayer(Team.red)?.score ?? 0);
        Log.Info($"GameServer.cs a seat was retaken: the other client is told {sync}");
        MatchRelay.Current?.RaiseEvent(eventTurnChange, AuthorityMessages.Write(sync), MatchReceivers.Others, true);
        bSendNow = true;
    }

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

    private static readonly LogThrottle DroppedEvents = new();

    private static void Drop(byte code, object?[] content, string why) =>
        DroppedEvents.Write(LogLevel.Warning, $"GameServer.cs event {MatchViews.Describe(code, content)} dropped: {why} method id : OnEvent");

    /// <summary>
    /// Every match event arriving from the relay. Turn changes and the result count only from the master
    /// (and only on the other client); inputs only on the master, and only for the other client's own side.
    /// A message whose contents are not what it should carry is dropped.
    /// </summary>
    public void OnEvent(byte code, object?[] content, double sentTime, bool fromMaster)
    {
        if (!EventCode.Contains(code) && code != eventTurnChange && code != eventMatchResult) return;
        if (code is eventTurnChange or eventMatchResult)
        {
            if (!fromMaster || MatchRelay.IsMasterClient) { Drop(code, content, "not sent by the master"); return; }
        }
        else if (!MatchRelay.IsMasterClient) { Drop(code, content, "inputs go to the master"); return; }
        Log.Info("Received event is " + MatchViews.Describe(code, content));
        switch (code)
        {
            case eventMatchResult:
                {
                    if (!AuthorityMessages.TryRead(content, out AuthorityMessages.MatchResult r)) { Drop(code, content, "malformed"); return; }
                    if (gameOver) { Drop(code, content, "the result is known"); return; }
                    gameOver = true;
                    turnOpen = false;
                    DeactivateLocalController();
                    // The deciding basket is followed by no 101, so the labels take the final score
                    // from the result itself; otherwise this side would end showing one basket less.
                    GameManager.Instance?.ShowFinalScores(r.BlueScore, r.RedScore);
                    GameManager.Instance?.DeclareResults(r.Result, r.RedScore, r.BlueScore);
                    break;
                }
            case eventTurnChange:
                {
                    if (!AuthorityMessages.TryRead(content, out AuthorityMessages.TurnChange t)) { Drop(code, content, "malformed"); return; }
                    if (IsGameOver) { Drop(code, content, "after the result"); return; }
                    var attacker = t.Attacker;
                    if (t.Reason == AuthorityMessages.SyncReason)
                    {
                        // Back from an outage: the master's scores stand, and its turn.
                        var gm = GameManager.Instance;
                        if (gm?.GetPlayer(Team.blue) is { } b) b.score = t.BlueScore;
                        if (gm?.GetPlayer(Team.red) is { } r) r.score = t.RedScore;
                        gm?.ShowFinalScores(t.BlueScore, t.RedScore);
                        SetTurn(attacker);
                        break;
                    }
                    if (t.Reason.Length > 0) MatchNotice.Show(t.Reason);
                    DeactivateLocalController();
                    var delay = switchDelay - ((float)MatchRelay.ServerTime - t.SentServerTime);
                    // A late message switches at once rather than waiting a negative time.
                    Delay(Math.Clamp(delay, 0, switchDelay), () => { if (!IsGameOver) SetTurn(attacker); });
                    if (t.Reason == "basket")
                    {
                        var scorer = attacker.Next();
                        GameManager.Instance?.OnScore(null, ArgsTeam.Of(scorer));
                        var p = GameManager.Instance?.GetPlayer(scorer);
                        if (p != null) p.score += 3;
                    }
                    break;
                }
            default:
                {
                    if (!AuthorityMessages.TryRead(content, out AuthorityMessages.Input input)) { Drop(code, content, "malformed"); return; }
                    // The other client acts for its own avatar only, whatever side it names.
                    var remote = GameManager.Instance?.GetPlayer(Owner.Remote);
                    if (remote == null || remote.bIsBot || remote.team != input.Team) { Drop(code, content, "not the sender's side"); return; }
                    ProcessInput(input.Team, code, input.Accuracy);
                    break;
                }
        }
    }
}
