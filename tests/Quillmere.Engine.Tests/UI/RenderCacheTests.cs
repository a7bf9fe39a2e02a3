using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>A panel easing in is drawn once into a texture and shown scaled; at rest it is drawn as usual.</summary>
public class RenderCacheTests
{
    private static readonly Color Face = new(0.9f, 0.8f, 0.6f);

    /// <summary>A 400×300 card at canvas (100, 100) (screen 100..500 × 1520..1820 at scale 1) with a label and a child sticking out above it.</summary>
    private static GameObject Card(UiRig ui)
    {
        var card = ui.Box("Card", 100, 100, 400, 300);
        card.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        card.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300, 250);
        card.AddComponent<Image>().color = Face;
        var label = UiRig.Box(card.transform, "Label", 0, 0, 400, 100).AddComponent<Text>();
        label.text = "Walls";
        UiRig.Box(card.transform, "Ribbon", 50, 280, 300, 60).AddComponent<Image>().color = Color.white;
        card.AddComponent<RenderCache>();
        return card;
    }

    [Fact]
    public void A_scaled_card_is_drawn_once_into_a_texture_and_shown_scaled_about_its_pivot()
    {
        using var ui = new UiRig();
        var card = Card(ui);
        var atRest = ui.Draw();
        Assert.DoesNotContain(atRest.calls, c => c.kind == "begin-texture");
        var restFace = atRest.Rects.First(r => r.color == Face).rect;

        card.transform.localScale = new Vector2(0.9f, 0.9f);
        var first = ui.Draw();
        var inside = first.InTexture("RenderCache Card");
        // Everything the card draws, at its unscaled size, moved to the texture's corner.
        Assert.Equal(atRest.Rects.Count(), inside.Count(c => c.kind == "rect"));
        Assert.Contains(inside, c => c.kind == "text" && c.text == "Walls");
        var face = inside.First(c => c.kind == "rect" && c.color == Face).rect;
        Assert.Equal((restFace.width, restFace.height), (face.width, face.height));
        // On screen: the texture alone, nine tenths of the size, about the card's middle; the ribbon sticking out is inside it.
        var shown = Assert.Single(first.OnScreen(), c => c.kind == "texture");
        Assert.DoesNotContain(first.OnScreen(), c => c.kind == "rect" && c.color == Face);
        var texture = first.calls.First(c => c.kind == "begin-texture").rect;
        Assert.Equal(texture.width * 0.9f, shown.rect.width, 1);
        Assert.Equal(texture.height * 0.9f, shown.rect.height, 1);
        Assert.True(texture.height > restFace.height, "the ribbon above the card is left out of the texture");
        Assert.Equal(restFace.center.X, shown.rect.center.X, 1);

        // Another scale, same content: the texture is not drawn again.
        card.transform.localScale = new Vector2(0.95f, 0.95f);
        var second = ui.Draw();
        Assert.DoesNotContain(second.calls, c => c.kind == "begin-texture");
        Assert.Single(second.OnScreen(), c => c.kind == "texture");
        Assert.Equal(1, card.GetComponent<RenderCache>()!.redraws);

        // A change inside: drawn again.
        card.GetComponentInChildren<Text>()!.text = "Animals";
        Assert.Contains(ui.Draw().InTexture("RenderCache Card"), c => c.kind == "text" && c.text == "Animals");

        // At rest again: piece by piece, as before.
        card.transform.localScale = Vector2.One;
        var back = ui.Draw();
        Assert.DoesNotContain(back.calls, c => c.kind == "texture" || c.kind == "begin-texture");
        Assert.Contains(back.Rects, r => r.color == Face && r.rect == restFace);
    }

    [Fact]
    public void A_faded_card_shows_its_texture_at_the_groups_alpha_with_its_pieces_drawn_opaque()
    {
        using var ui = new UiRig();
        var card = Card(ui);
        card.AddComponent<CanvasGroup>().alpha = 0.4f;
        var drawn = ui.Draw();
        Assert.All(drawn.InTexture("RenderCache Card").Where(c => c.kind == "rect"), c => Assert.Equal(1f, c.color.a));
        Assert.Equal(0.4f, Assert.Single(drawn.OnScreen(), c => c.kind == "texture").color.a, 3);
    }

    [Fact]
    public void A_card_showing_a_camera_picture_is_drawn_piece_by_piece()
    {
        using var ui = new UiRig();
        var card = Card(ui);
        card.transform.localScale = new Vector2(0.9f, 0.9f);
        var view = UiRig.Box(card.transform, "View", 0, 0, 100, 100).AddComponent<CameraImage>();
        view.texture = new RenderTexture(64, 64, "Figure");
        var drawn = ui.Draw();
        Assert.DoesNotContain(drawn.calls, c => c.kind == "begin-texture" && c.text.StartsWith("RenderCache"));
        Assert.Contains(drawn.Rects, r => r.color == Face);
    }
}
