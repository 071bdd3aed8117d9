using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Core;

/// <summary>Gradient and white-14 % buttons (faces under a white tint) show hover and press feedback all the same.</summary>
public sealed class ButtonFeedbackTests
{
    public static TheoryData<string> GradientButtons => new() { "popup primary", "menu pill", "secondary" };

    private static Button Make(string kind, Transform parent) => kind switch
    {
        "popup primary" => PopupKit.PrimaryButton(parent, "Free spin", null),
        "menu pill" => MenuKit.Pill(parent, "Play", "PLAY", new Vector2(0.5f, 0.5f), new Vector2(190, 84), Vector2.Zero, true, () => { }),
        _ => PopupKit.SecondaryButton(parent, "Later", null),
    };

    [Theory]
    [MemberData(nameof(GradientButtons))]
    public void Hover_lightens_and_press_shades_a_face_that_a_white_tint_cannot_brighten(string kind)
    {
        var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas();
        var button = Make(kind, canvas.transform);
        host.Step();
        var feedback = button.GetComponent<PictureButtonFeedback>();
        Assert.NotNull(feedback);
        var overlay = feedback!.Overlay!;
        Assert.False(overlay.enabled);

        var data = new PointerEventData();
        button.OnPointerEnter(data);
        host.Step();
        Assert.True(overlay.enabled);
        Assert.Equal(Style.HoverBrighten, overlay.color.a, 3);
        Assert.Equal(1f, overlay.color.r);
        // the overlay has the face's shape: transparent where the pill's round ends are
        Assert.Equal(0, overlay.sprite!.texture.GetPixel(0, 0).a);
        Assert.Equal(255, overlay.sprite.texture.GetPixel(overlay.sprite.texture.width / 2, overlay.sprite.texture.height / 2).a);

        button.OnPointerDown(data);
        host.Step();
        Assert.Equal(0f, overlay.color.r);
        Assert.Equal(Style.PressShade, overlay.color.a, 3);

        button.OnPointerUp(data);
        button.OnPointerExit(data);
        host.Step();
        Assert.False(overlay.enabled);
    }
}
