namespace Kestrova.Lumaret;

/// <summary>
/// Holds a scene's song disc pictures and hands one out by index. The pictures come from the scene's
/// template data; a store set up without any draws the game's own set. The list sizes are taken once,
/// when the store joins the scene.
/// </summary>
public sealed class TextureStoreController : Behaviour
{
    public Sprite? m_defaultSprite;
    public List<Sprite> m_listSprite = new();
    public List<Sprite> m_listSpriteSpecial = new();

    private int m_countListSprite;
    private int m_countListSpriteSpecial;
    private bool m_ready;

    protected override void Start() => Prepare();

    private void Prepare()
    {
        if (m_ready) return;
        m_ready = true;
        m_defaultSprite ??= DiscPictures.Default();
        if (m_listSprite.Count == 0) m_listSprite.AddRange(DiscPictures.Normal());
        if (m_listSpriteSpecial.Count == 0) m_listSpriteSpecial.AddRange(DiscPictures.Special());
        m_countListSprite = m_listSprite.Count;
        m_countListSpriteSpecial = m_listSpriteSpecial.Count;
    }

    /// <summary>The ordinary picture at <paramref name="index"/>; the default picture for an index outside the list.</summary>
    public Sprite GetSprite(int index)
    {
        Prepare();
        return index >= 0 && index < m_countListSprite ? m_listSprite[index] : m_defaultSprite!;
    }

    /// <summary>The special picture at <paramref name="index"/>; the default picture for an index outside the list.</summary>
    public Sprite GetSpriteSpecial(int index)
    {
        Prepare();
        return index >= 0 && index < m_countListSpriteSpecial ? m_listSpriteSpecial[index] : m_defaultSprite!;
    }

    /// <summary>The picture a song cell shows: in the newer cell the special picture when the song has one, else its newer picture; in the older cell its older picture.</summary>
    public Sprite GetSongSprite(SongDataModel song, bool newCell)
    {
        if (!newCell) return GetSprite(song.BackgroundID);
        return song.SpecialBackgroundID_2 >= 0 ? GetSpriteSpecial(song.SpecialBackgroundID_2) : GetSprite(song.BackgroundID_2);
    }
}
