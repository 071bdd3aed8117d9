using System.Numerics;

namespace Kestrova.Platform.UI;

public enum InputContentType { Standard = 0, IntegerNumber = 1, Alphanumeric = 2, Password = 3 }

/// <summary>
/// A one-line text entry. A click selects it for editing; it then takes the frame's typed text
/// (<see cref="Input.inputString"/>), Backspace removes the last character, Return (or a press elsewhere, or
/// <see cref="DeactivateInputField"/>) ends the edit. Every change raises <see cref="onValueChanged"/>; the end of an
/// edit raises <see cref="onEndEdit"/>. The <see cref="placeholder"/> shows while the text is empty, and a blinking
/// caret follows the end of the text while editing.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IDeselectHandler
{
    private string m_text = "";
    private bool m_focused;
    private Image? m_caret;
    private Image? m_selection;
    private bool m_allSelected;
    private float m_blink;
    private string? m_shown;

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public Color caretColor = Color.white;
    public float caretWidth = 3f;
    public float caretBlinkRate = 1.9f;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    public bool isFocused => m_focused;

    /// <summary>The whole text is selected (Ctrl+A): the next character typed replaces it, Backspace or Delete clears it.</summary>
    public bool isAllSelected => m_focused && m_allSelected && m_text.Length > 0;

    public string text
    {
        get => m_text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = Filter(value);
        if (value == m_text) return;
        m_text = value;
        RefreshDisplay();
        if (notify) onValueChanged.Invoke(m_text);
    }

    private string Filter(string s)
    {
        if (contentType is InputContentType.IntegerNumber or InputContentType.Alphanumeric)
        {
            var sb = new System.Text.StringBuilder(s.Length);
            for (int i = 0; i < s.Length; i++) if (Accepts(s[i], sb.Length)) sb.Append(s[i]);
            s = sb.ToString();
        }
        if (characterLimit > 0 && s.Length > characterLimit) s = s[..characterLimit];
        return s;
    }

    private bool Accepts(char c, int position) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    internal override void InternalAwake()
    {
        base.InternalAwake();
        RefreshDisplay();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    /// <summary>Starts editing (selects the field).</summary>
    public void ActivateInputField()
    {
        if (m_focused) return;
        m_focused = true;
        m_blink = 0f;
        EventSystem.Get().SetSelected(gameObject);
        RefreshDisplay();
    }

    /// <summary>Ends editing and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!m_focused) return;
        if (EventSystem.Get().selected == gameObject) EventSystem.Get().SetSelected(null);
        else EndEdit();
    }

    void IDeselectHandler.OnDeselect() => EndEdit();

    private void EndEdit()
    {
        if (!m_focused) return;
        m_focused = false;
        m_allSelected = false;
        RefreshDisplay();
        onEndEdit.Invoke(m_text);
    }

    internal override void InternalActiveChanged(bool active)
    {
        base.InternalActiveChanged(active);
        if (!active && m_focused) DeactivateInputField();
    }

    /// <summary>Takes the frame's keys and typed text (the event system calls this while the field is selected).</summary>
    internal void ProcessKeyboard()
    {
        if (!m_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // Escape leaves the field; the key is taken, so it is not also the screen's Back key this frame.
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Input.UseKeyDown(KeyCode.Escape);
            DeactivateInputField();
            return;
        }
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (control && Input.GetKeyDown(KeyCode.A))
        {
            m_allSelected = m_text.Length > 0;
            m_blink = 0f;
            return;
        }
        var s = m_text;
        bool end = false;
        bool erase = Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.Delete);
        if (m_allSelected && erase) { s = ""; m_allSelected = false; erase = false; }
        if (Input.GetKeyDown(KeyCode.Backspace) && erase) s = RemoveLast(s);
        var typed = control ? "" : Input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (m_allSelected && c != '\n' && c != '\r' && (c == '\b' || (!char.IsControl(c) && Accepts(c, 0))))
            {
                s = "";
                m_allSelected = false;
                if (c == '\b') continue;
            }
            if (c == '\b') { s = RemoveLast(s); continue; }
            if (c == '\n' || c == '\r') { end = true; break; }
            if (char.IsControl(c) || !Accepts(c, s.Length)) continue;
            if (characterLimit > 0 && s.Length >= characterLimit) continue;
            s += c;
        }
        if (Input.GetKeyDown(KeyCode.Return)) end = true;
        if (!ReferenceEquals(s, m_text)) { m_blink = 0f; SetText(s, true); }
        if (end) DeactivateInputField();
    }

    private static string RemoveLast(string s)
    {
        if (s.Length == 0) return s;
        int cut = s.Length >= 2 && char.IsLowSurrogate(s[^1]) && char.IsHighSurrogate(s[^2]) ? 2 : 1;
        return s[..^cut];
    }

    private void RefreshDisplay()
    {
        if (textComponent != null && !textComponent.IsDestroyed)
        {
            var shown = contentType == InputContentType.Password ? new string('*', m_text.Length) : m_text;
            if (m_shown != shown) { m_shown = shown; textComponent.text = shown; }
        }
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.enabled = m_text.Length == 0;
    }

    internal override void UILateUpdate()
    {
        if (!m_focused)
        {
            if (m_caret != null) m_caret.enabled = false;
            if (m_selection != null) m_selection.enabled = false;
            return;
        }
        if (textComponent == null || textComponent.IsDestroyed) return;
        EnsureCaret();
        if (isAllSelected)
        {
            // the selection: a band behind the whole text, and no caret
            var from = StartOfText();
            var to = textComponent.EndOfTextLocal();
            var band = m_selection!.rectTransform;
            band.sizeDelta = new Vector2(MathF.Max(caretWidth, to.X - from.X), textComponent.LineHeight);
            band.anchoredPosition = new Vector2(from.X, from.Y);
            m_selection.color = caretColor.WithAlpha(0.35f);
            m_selection.enabled = true;
            m_caret!.enabled = false;
            return;
        }
        m_selection!.enabled = false;
        m_blink += Time.unscaledDeltaTime;
        float period = caretBlinkRate > 0 ? 1f / caretBlinkRate : 0f;
        bool on = period <= 0f || (m_blink % period) < period * 0.5f;
        var caret = m_caret!;
        caret.enabled = on;
        caret.color = caretColor;
        // With no text the caret stands just before the placeholder, never over its first letter.
        var end = m_text.Length == 0 ? StartOfText() - new Vector2(PlaceholderGap(), 0f) : textComponent.EndOfTextLocal();
        var crt = caret.rectTransform;
        float caretHeight = textComponent.fontSize * 1.1f;
        crt.sizeDelta = new Vector2(caretWidth, caretHeight);
        crt.anchoredPosition = end + new Vector2(1f, -(textComponent.LineHeight - caretHeight) * 0.5f);
    }

    /// <summary>How far left of the text's start the caret stands while the placeholder shows (a left-aligned field only).</summary>
    private float PlaceholderGap() =>
        placeholder != null && !placeholder.IsDestroyed && placeholder.enabled && (int)textComponent!.alignment % 3 == 0 ? caretWidth + 4f : 0f;

    private Vector2 StartOfText()
    {
        var r = textComponent!.rectTransform.rect;
        int col = (int)textComponent.alignment % 3, row = (int)textComponent.alignment / 3;
        float x = col == 0 ? r.x : col == 1 ? r.center.X : r.xMax;
        float lh = textComponent.LineHeight;
        float top = row == 0 ? r.yMax : row == 1 ? r.y + (r.height + lh) * 0.5f : r.y + lh;
        return new Vector2(x, top);
    }

    private void EnsureCaret()
    {
        if (m_caret != null && !m_caret.IsDestroyed) return;
        var go = new GameObject("Caret", new RectTransform());
        var rt = (RectTransform)go.transform;
        rt.SetParent(textComponent!.transform, false);
        var tp = textComponent.rectTransform.pivot;
        rt.Set(tp, tp, new Vector2(0f, 1f), new Vector2(caretWidth, textComponent.fontSize), Vector2.Zero);
        m_caret = go.AddComponent<Image>();
        m_caret.raycastTarget = false;
        m_caret.color = caretColor;
        var sel = new GameObject("Selection", new RectTransform());
        var srt = (RectTransform)sel.transform;
        srt.SetParent(textComponent.transform, false);
        srt.SetAsFirstSibling();
        srt.Set(tp, tp, new Vector2(0f, 1f), new Vector2(caretWidth, textComponent.fontSize), Vector2.Zero);
        m_selection = sel.AddComponent<Image>();
        m_selection.raycastTarget = false;
        m_selection.enabled = false;
    }
}
