using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// On the character model: the moments of the animations that matter to the match (the ball
/// leaving the hand, the steal reaching out, the block window, the dribble hitting the floor).
/// </summary>
public sealed class CharacterAnimationEvents : Component
{
    /// <summary>How long a block holds its collider at most.</summary>
    public const float BlockWindow = 0.7f;

    public HCPlayer? playerBase;
    public BoxCollider? boxColliderBlock;
    public bool bCycle = true;

    private Routine? blockOff;

    public static GameMode Mode => GameManager.Mode;

    protected override void Awake()
    {
        playerBase ??= GetComponentInParent<HCPlayer>();
        if (boxColliderBlock != null) boxColliderBlock.Enabled = false;
    }

    public void OutOfHand()
    {
        if (playerBase == null) return;
        if (Mode == GameMode.AttackDefend)
        {
            if (MatchRelay.IsMasterClient) GameServer.Instance?.OnShoot(playerBase);
            else playerBase.animatedBall?.SetActive(false);
        }
        else
        {
            playerBase.SRShootAnimEvent();
        }
    }

    public void StealTrigger()
    {
        if (playerBase != null && Mode == GameMode.AttackDefend && MatchRelay.IsMasterClient) GameServer.Instance?.OnSteal(playerBase);
    }

    public void BlockEnter()
    {
        if (Mode != GameMode.AttackDefend || !MatchRelay.IsMasterClient || boxColliderBlock == null) return;
        boxColliderBlock.Enabled = true;
        if (blockOff != null) StopRoutine(blockOff);
        blockOff = StartRoutine(BlockOffLater());
    }

    public void BlockExit()
    {
        if (Mode != GameMode.AttackDefend || !MatchRelay.IsMasterClient || boxColliderBlock == null) return;
        boxColliderBlock.Enabled = false;
    }

    private IEnumerator BlockOffLater()
    {
        yield return new WaitForSeconds(BlockWindow);
        if (boxColliderBlock != null) boxColliderBlock.Enabled = false;
    }

    /// <summary>The dribbled ball hits the floor: alternate the two bounce sounds, local player only.</summary>
    public void AEHitCycle()
    {
        if (playerBase == null || playerBase.owner != Owner.Local) return;
        var audio = AudioPlayer.Instance;
        if (audio == null) return;
        audio.PlaySFX(bCycle ? "ball_11" : "ball_22");
        bCycle = !bCycle;
    }
}
