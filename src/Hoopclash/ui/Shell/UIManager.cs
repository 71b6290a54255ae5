/*
 * Switches between interface elements so that showing one hides the one before it. On Awake the
 * registered instance fills a dictionary from uiElements, keyed by the type each element reports,
 * then shows homePage if it is set. Later calls pass an element or a type, and current carries the
 * last element between calls so the next one can hide it.
 */
using Hoopclash.Engine;

namespace Hoopclash;

public interface IUIElement
{
    void Show();
    void Hide();
}

/// <summary>An interface element the <see cref="UIManager"/> shows and hides by its type.</summary>
public abstract class UIElement : Component, IUIElement
{
    public virtual void Show() => GameObject.SetActive(true);
    public virtual void Hide() => GameObject.SetActive(false);
    public virtual void OnClickEscape() { }
    public abstract Type DerivedType();
    public UIManager? UI => UIManager.Instance;
}

/// <summary>Shows one registered interface element at a time, looked up by its type.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public GameObject? canvasMainmenu;
    public readonly Dictionary<Type, IUIElement> dictionary = new();
    public UIElement? homePage;
    public UIElement[] uiElements = Array.Empty<UIElement>();
    public IUIElement? current;

    protected override void Awake()
    {
        base.Awake();
        // An instance that is not the registered one stops here, with an empty dictionary and no
        // home page shown.
        if (!IsRegisteredInstance) return;
        foreach (var e in uiElements)
        {
            // Two elements of one type are a configuration error: the first one stays registered.
            if (!dictionary.TryAdd(e.DerivedType(), e))
                Log.Error($"UIManager.cs {e.DerivedType().Name} is registered twice method id : Awake()");
        }
        if (homePage != null) Show(homePage);
    }

    /// <summary>
    /// Bypasses the dictionary, so an unregistered element works too. Hiding comes first, so
    /// passing the current element turns it off and on again.
    /// </summary>
    public void Show(UIElement uiElement)
    {
        current?.Hide();
        uiElement.Show();
        current = uiElement;
    }

    /// <summary>
    /// T must equal the type DerivedType returned; a base type does not find a derived entry.
    /// </summary>
    public void Show<T>() where T : UIElement
    {
        current?.Hide();
        if (!dictionary.TryGetValue(typeof(T), out var e)) return;
        e.Show();
        current = e;
    }

    public void Hide<T>() where T : UIElement
    {
        if (dictionary.TryGetValue(typeof(T), out var e)) e.Hide();
    }

    public void Hide(UIElement uiElement)
    {
        current?.Hide();
        uiElement.Hide();
        current = uiElement;
    }

    public void CanvasVisible(bool value) => canvasMainmenu?.SetActive(value);

    public IUIElement? GetUIElement(Type type) => dictionary.TryGetValue(type, out var e) ? e : null;
}
