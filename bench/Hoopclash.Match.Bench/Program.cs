using System.Diagnostics;
using System.Numerics;
using Hoopclash;
using Hoopclash.Engine;

// One headless match frame: the court and hoop with its net, two dressed avatars on their lines,
// the flow and its HUD, and a ball always in flight through the physics step. Reports the mean
// frame time and the bytes allocated per frame after warm-up. Then the same for frames of a running
// match with its flow (FlowBench).
const float step = 1f / 60f;
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 6000;
// --alloc-types: after the figures, the play frames again with every allocation named by type and thread.
bool allocTypes = args.Contains("--alloc-types");

var dataDir = Path.Combine(Path.GetTempPath(), "hc-match-bench-" + Environment.ProcessId);
Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", dataDir);
DataPaths.Configure("match-bench");
Log.MinimumLevel = LogLevel.Warning;

var host = new GameHost();
PlayerTemplate.Register();
var scene = MatchSceneBuilder.Build();
var flow = MatchFlowBuilder.Build(scene);
flow.hud.gameplay.SetActive(true);

HCPlayer Avatar(Team team, Owner owner, ShootLine line)
{
    var p = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity).GetComponent<HCPlayer>()!;
    p.team = team;
    p.owner = owner;
    flow.gameManager.RegisterPlayer(p, owner, team);
    p.SetShootLine(line);
    return p;
}
var blue = Avatar(Team.blue, Owner.Local, scene.shootLineBlue[0]);
var red = Avatar(Team.red, Owner.Remote, scene.shootLineRed[0]);
var ball = blue.ball!;

void KeepBallFlying()
{
    if (ball.inAir.Value) return;
    ball.Set(true);
    ball.Transform.Position = blue.Transform.Position + new Vector3(0, 2.1f, 0);
    ball.Shoot(0);
}

for (int i = 0; i < 600; i++) { KeepBallFlying(); host.Step(step); }
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();

long before = GC.GetAllocatedBytesForCurrentThread();
int gen0 = GC.CollectionCount(0);
var sw = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) { KeepBallFlying(); host.Step(step); }
sw.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

Console.WriteLine($"frames           {frames}");
Console.WriteLine($"mean frame time  {sw.Elapsed.TotalMilliseconds / frames:F4} ms");
Console.WriteLine($"allocated/frame  {(double)bytes / frames:F1} bytes");
Console.WriteLine($"gen0 collections {GC.CollectionCount(0) - gen0}");
Console.WriteLine($"active components {host.ActiveComponentCount}");
host.Dispose();
GameEvents.Dispose();

FlowBench.Run(frames, step, allocTypes);
try { Directory.Delete(dataDir, true); } catch (IOException) { }
