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

    [Fact]
    public void The_white_copy_of_a_face_holds_no_pixel_array_once_both_are_uploaded()
    {
        var face = UIKit.GradientPill(Color.Hex("#3A1FE0"), Color.Hex("#E01F9A"), 86, 0.07f);   // a face no other test makes
        var before = face.texture.PixelsForUpload();
        // The face is on the GPU: its array is dropped, as the window backend does after an upload.
        face.texture.ReleasePixels();
        Assert.False(face.texture.HasPixelsInMemory);

        var white = PictureButtonFeedback.Silhouette(face);
        Assert.False(face.texture.HasPixelsInMemory);           // reading the face's shape did not pin its pixels
        Assert.True(white.texture.ReleasePixels());             // the copy can be made again, so its upload drops it
        Assert.False(white.texture.HasPixelsInMemory);
        var again = white.texture.pixels;
        for (int i = 0; i < before.Length; i++)
            Assert.Equal(new Color32(255, 255, 255, before[i].a), again[i]);
        Assert.Same(white, PictureButtonFeedback.Silhouette(face));
    }
}
