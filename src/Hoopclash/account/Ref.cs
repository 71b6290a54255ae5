namespace Hoopclash;

/// <summary>A shared cell: everyone holding the same Ref sees the same value.</summary>
public sealed class Ref<T>
{
    private T reference;

    public Ref(T value) { reference = value; }

    public T Value
    {
        get => reference;
        set => reference = value;
    }

    public override string ToString() => $"Ref({reference})";
}
