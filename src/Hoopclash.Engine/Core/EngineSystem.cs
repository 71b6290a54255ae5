namespace Hoopclash.Engine;

/// <summary>
/// A part of the engine that runs at fixed points of the frame (input, UI, physics, tweens,
/// drawing, audio). Frame order: input, pointer events, Update, routines, fixed steps (with
/// physics), LateUpdate, tweens, preparing the draw, draw, end-of-frame routines, destroy queue.
/// </summary>
public abstract class EngineSystem
{
    public GameHost Host { get; internal set; } = null!;

    /// <summary>Poll devices.</summary>
    public virtual void OnInput() { }
    /// <summary>Deliver pointer events to UI targets.</summary>
    public virtual void OnPointerEvents() { }
    /// <summary>After every component's FixedUpdate in one fixed step.</summary>
    public virtual void OnFixedStep(float dt) { }
    /// <summary>After LateUpdate.</summary>
    public virtual void OnTweens() { }
    /// <summary>
    /// After the tweens: work out what <see cref="OnRender"/> will draw without drawing (the frame before may still be
    /// on its way to the screen).
    /// </summary>
    public virtual void OnPrepareRender() { }
    /// <summary>Draw the 3D world and then the UI. Headless hosts have no system that draws.</summary>
    public virtual void OnRender() { }
    /// <summary>After end-of-frame routines, before the destroy queue.</summary>
    public virtual void OnEndFrame() { }
    public virtual void OnComponentEnabled(Component c) { }
    public virtual void OnComponentDisabled(Component c) { }
    public virtual void OnObjectDestroyed(GameObject go) { }
    public virtual void OnSceneUnloaded(Scene scene) { }
    public virtual void OnShutdown() { }
}
