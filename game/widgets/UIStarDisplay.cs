using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Three star or crown slots. <see cref="DisplayStar"/> takes a star value: 0 to 3 are stars (grey for the
/// rest), 4 to 6 are one to three crowns (grey crowns for the rest). Values outside 0 to 6 are clamped.
/// </summary>
public sealed class UIStarDisplay : Behaviour
{
    public Sprite? spriteStarGray;
    public Sprite? spriteStar;
    public Sprite? spriteCrownGray;
    public Sprite? spriteCrown;
    /// <summary>The three slots, left to right.</summary>
    public Image?[] imgStar = new Image?[3];

    /// <summary>Colours of the lit and the grey pictures (the drawn icons are white and take their colour here).</summary>
    public Color colorLit = Style.Gold;
    public Color colorGray = new(1, 1, 1, 0.22f);

    /// <summary>The value last drawn (after clamping).</summary>
    public int Shown { get; private set; } = -1;

    private readonly bool[] m_lit = new bool[3];

    public void DisplayStar(int numStar)
    {
        numStar = Math.Clamp(numStar, 0, 6);
        Shown = numStar;
        for (int i = 0; i < imgStar.Length; i++)
        {
            var slot = imgStar[i];
            if (slot == null) continue;
            bool lit;
            Sprite? picture;
            if (numStar > 3)
            {
                lit = i <= numStar - 4;
                picture = lit ? spriteCrown : spriteCrownGray;
            }
            else
            {
                lit = i < numStar;
                picture = lit ? spriteStar : spriteStarGray;
            }
            slot.sprite = picture;
            slot.color = lit ? colorLit : colorGray;
            if (i < m_lit.Length) m_lit[i] = lit;
        }
    }

    /// <summary>Whether a slot shows a lit picture (a star or a crown in colour).</summary>
    public bool IsLit(int slot) => slot >= 0 && slot < m_lit.Length && m_lit[slot];

    /// <summary>Whether the slots show crowns rather than stars.</summary>
    public bool ShowsCrowns => Shown > 3;
}
