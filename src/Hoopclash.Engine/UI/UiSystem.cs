using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// The UI of a host: hands the pointer to the topmost raycast target under it each frame and
/// builds the frame's draw list. Later siblings and children draw over earlier ones; canvases
/// with a higher sorting order draw over lower ones. Inactive objects, disabled components,
/// groups that don't block raycasts and fully transparent groups receive nothing.
/// </summary>
public sealed partial class UiSystem : ComponentSystem
{
    private readonly ComponentRegistry<Canvas> _canvases;
    private readonly List<Canvas> _sorted = new();
    private readonly ComponentRegistry<Selectable> _selectables;
    private readonly UiDrawList _drawList = new();
    private readonly PointerEventData _pointer = new();
    private int _canvasSerial;
    private InputField? _focused;

    public UiSystem()
    {
        _canvases = Track<Canvas>(added: c => c.EnableSerial = ++_canvasSerial);
        _selectables = Track<Selectable>();
    }

    /// <summary>The UI system of the current host, or null.</summary>
    public static UiSystem? Current => GameHost.Current?.GetSystem<UiSystem>();

    /// <summary>Measures text for wrapping; a window replaces it with its font's metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Window size in pixels the UI lays out for (from the input source, or the last draw).</summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;

    /// <summary>Window pixels the pointer must travel while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether a raycast target is under the pointer this frame.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>Whether the current (or last) press began over a raycast target.</summary>
    public bool PressStartedOverUi { get; private set; }

    /// <summary>The object whose graphic is under the pointer this frame, or null.</summary>
    public GameObject? HoveredObject => _pointer.PointerCurrentRaycast;

    /// <summary>The pointer state handlers receive (also readable outside handlers).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The input field being typed into, or null.</summary>
    public InputField? FocusedInputField => _focused;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public override void OnObjectDestroyed(GameObject go)
    {
        if (_pointer.PointerPress == go) _pointer.PointerPress = null;
        if (_pointer.PointerDrag == go) _pointer.PointerDrag = null;
        if (_pointer.PointerCurrentRaycast == go) _pointer.PointerCurrentRaycast = null;
    }

    internal void SetFocus(InputField field)
    {
        if (_focused == field) return;
        var previous = _focused;
        _focused = field;
        previous?.Unfocus();
    }

    internal void ClearFocus(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    /// <summary>Root canvases that are shown, back to front.</summary>
    private void SortCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _sorted.Add(c);
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(_sorted[j], x) > 0) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableSerial.CompareTo(b.EnableSerial);

    private void SetWindow(int w, int h)
    {
        if (w > 0) WindowWidth = w;
        if (h > 0) WindowHeight = h;
    }
}
