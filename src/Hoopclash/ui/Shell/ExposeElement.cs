using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>A further named component reachable through an <see cref="ExposeElement"/>.</summary>
public sealed class ExtraEE
{
    /// <summary>A component whose object carries the wanted component.</summary>
    public Component? component;
    public string id = "";

    public ExtraEE() { }
    public ExtraEE(string id, Component component) { this.id = id; this.component = component; }
}

/// <summary>An interface element code reaches by its id (exact, case-sensitive).</summary>
public sealed class ExposeElement : Component
{
    public const string incompatibleType = "Error incompatible type. ";

    public string id = "";
    /// <summary>The element's primary component (a button, a text, an image, a scroll view...).</summary>
    public Component? component;
    public List<ExtraEE> extraComponents = new();
    /// <summary>Extra components already resolved, by id (a miss is cached as null too).</summary>
    public readonly Dictionary<string, Component?> cache = new();

    /// <summary>The primary component as a <typeparamref name="T"/>, else the <typeparamref name="T"/> on its object, else null (logged).</summary>
    public T? Get<T>() where T : Component
    {
        if (component is T t) return t;
        var other = (component?.GameObject ?? GameObject).GetComponent<T>();
        if (other != null) return other;
        Log.Error(incompatibleType);
        return null;
    }
}

/// <summary>The typed handle of an element.</summary>
public sealed class EC<T> where T : Component
{
    public readonly T? value;
    public readonly string id;
    public readonly ExposeElement exposeElement;

    public EC(ExposeElement exposeElement)
    {
        this.exposeElement = exposeElement;
        id = exposeElement.id;
        value = exposeElement.component as T;
    }
}

public static class UIBoxExtensions
{
    /// <summary>The <typeparamref name="T"/> of the element's extra component named <paramref name="id"/>, resolved once.</summary>
    public static T? GetExtraComponent<T>(ExposeElement elem, string id) where T : Component
    {
        if (elem.cache.TryGetValue(id, out var cached)) return cached as T;
        foreach (var extra in elem.extraComponents)
        {
            if (extra.id != id) continue;
            var found = extra.component?.GameObject.GetComponent<T>();
            elem.cache[id] = found;
            return found;
        }
        return null;
    }

    /// <summary>Subscribes the handle's button; each click calls <paramref name="action"/> with the button and the element id, read at click time.</summary>
    public static void Insert(EC<Button> ec, Action<Button, string> action)
    {
        if (ec.value == null) { Log.Error($"UIBoxExtensions.cs element {ec.id} carries no button method id : Insert()"); return; }
        ec.value.OnClick.AddListener(() => action(ec.value, ec.id));
    }
}
