using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The profile pictures players choose from; the local player's index is kept in "#avatar".</summary>
public sealed class Avatars : Singleton<Avatars>
{
    public const string m_sKeyAvatar = "#avatar";
    public Sprite[] m_sprites = Array.Empty<Sprite>();

    private static Sprite[]? generated;
    private static readonly Random Random = new();

    protected override void Awake()
    {
        base.Awake();
        if (m_sprites.Length == 0) m_sprites = Pictures;
    }

    /// <summary>The configured pictures of the scene's instance, or the generated set when no scene has one.</summary>
    public static Sprite[] Sprites => Instance is { m_sprites.Length: > 0 } a ? a.m_sprites : Pictures;

    /// <summary>The generated pictures (made once per run).</summary>
    public static Sprite[] Pictures => generated ??= AvatarPictures.Create();

    public static Sprite Get(int index)
    {
        var s = Sprites;
        return index >= 0 && index < s.Length ? s[index] : s[0];
    }

    public static Sprite GetRandom()
    {
        var s = Sprites;
        return s[Random.Next(s.Length)];
    }

    /// <summary>The local player's picture; the first request picks one at random and keeps it.</summary>
    public static Sprite GetUser()
    {
        var s = Sprites;
        if (!PlayerPrefs.HasKey(m_sKeyAvatar))
        {
            int pick = Random.Next(s.Length);
            PlayerPrefs.SetInt(m_sKeyAvatar, pick);
            PlayerPrefs.Save();
            return Get(pick);
        }
        return Get(PlayerPrefs.GetInt(m_sKeyAvatar, 0));
    }
}
