/*
 * Builds a scene, steps it at a fixed time step and prints the average cost of a frame. Warm-up
 * and measurement both go through Frame, so they run the same work. The final count of routines
 * and tweens decides the exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Engine.Bench;

// One headless frame of a scene with 200 active objects with components, 20 running routines
// and 20 running tweens: time and bytes allocated per frame after warm-up.
const int Objects = 200, Routines = 20, Tweens = 20, Warmup = 600, Measured = 5000;
const float Dt = 1f / 60f;

Log.MinimumLevel = LogLevel.Warning;
using var host = new GameHost();
host.Scenes.Register("Bench", 0, _ => { });
host.Scenes.LoadSceneImmediate(0);

var root = new GameObject("Root");
for (int i = 0; i < Objects; i++)
{
    var go = new GameObject("Obj" + i, root.Transform);
    // Integer division makes rows of 20: object 45 sits at x 5, z 2.
    go.Transform.LocalPosition = new Vector3(i % 20, 0, i / 20);
    go.AddComponent<Spinner>().Speed = 30 + i;
    if (i < Routines) go.AddComponent<Ticker>();
}
var tweened = new List<GameObject>();
for (int i = 0; i < Tweens; i++)
{
    var go = new GameObject("Tweened" + i);
    tweened.Add(go);
    // Durations run from 0.5 to 0.69 s, so the tweens turn round at different times; endless loops
    // keep them alive for the final count.
    Tween.MoveLocalY(go, 2f, 0.5f + i * 0.01f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.PingPong);
}

// With --ui, each frame also lays out and lists a menu of 60 buttons with labels, as a window would.
bool withUi = args.Contains("--ui");
var ui = host.RequireSystem<UiSystem>();
if (withUi)
{
    var canvas = new GameObject("Canvas").AddComponent<Canvas>();
    for (int i = 0; i < 60; i++)
    {
        var b = new GameObject("Button" + i, canvas.Transform);
        b.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(i % 3 * 360, i / 3 * 96), new Vector2(340, 90));
        b.AddComponent<Image>();
        b.AddComponent<Button>();
        var label = new GameObject("Label", b.Transform);
        label.AddComponent<UIRect>().Stretch();
        label.AddComponent<Text>().Value = "Button " + i;
    }
}
void Frame()
{
    host.Step(Dt);
    if (withUi) ui.BuildDrawList(540, 960);
}

for (int i = 0; i < Warmup; i++) Frame();

// The second collection reclaims what finalizers released, so warm-up garbage does not burden the
// measured frames.
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
int gen0 = GC.CollectionCount(0);
// Counts this thread's allocations only, so the frames must run on it with no await in between.
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int i = 0; i < Measured; i++) Frame();
sw.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

Console.WriteLine($"objects={Objects}{(withUi ? " + UI of 60 buttons" : "")} active components={host.ActiveComponentCount} routines={host.Routines.Count} tweens={Tween.Count}");
Console.WriteLine($"frames={Measured} total={sw.Elapsed.TotalMilliseconds:F1} ms");
Console.WriteLine($"time per frame: {sw.Elapsed.TotalMilliseconds / Measured * 1000:F1} us ({sw.Elapsed.TotalMilliseconds / Measured:F4} ms)");
Console.WriteLine($"allocated per frame: {(double)bytes / Measured:F1} bytes ({bytes} bytes in all), gen0 collections: {GC.CollectionCount(0) - gen0}");
// A scene that lost work would look cheaper than it is, so exit code 1 marks the printed figures
// as invalid.
if (host.Routines.Count != Routines || Tween.Count != Tweens) { Console.Error.WriteLine("bench scene lost routines or tweens"); return 1; }
return 0;
