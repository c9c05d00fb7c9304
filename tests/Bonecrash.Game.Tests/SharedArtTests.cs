/*
 * Guards the sharing of cached vector art. The first test loads a full scene, counts how many
 * views draw each picture and requires those drawn more than once to be frozen. The second works
 * on single pictures: equal requests return the same object, a frozen one throws on change, and a
 * plain rounded rectangle stays open to its caller.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

/// <summary>Art built once and drawn by many controls: every picture two views share is frozen, so no view changes another's.</summary>
public class SharedArtTests
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LVL1")]
    [InlineData("Redactor")]
    public void Every_vector_picture_two_views_draw_is_frozen(string scene)
    {
        using var host = TestHosts.Create(seed: 5);
        GameSetup.Register(host);
        host.Scenes.Load(scene);
        host.RunFrame(1f / 60f);

        // Keys are compared by reference, because the question is whether two views hold the very
        // same object, not pictures that look alike.
        var views = new Dictionary<VectorSprite, int>(ReferenceEqualityComparer.Instance);
        foreach (var o in host.Objects)
        {
            foreach (var c in o.Components)
            {
                var sprite = c switch
                {
                    Image image => image.Sprite,
                    SpriteView view => view.Sprite,
                    _ => null,
                };
                if (sprite is VectorSprite vector)
                {
                    views[vector] = views.GetValueOrDefault(vector) + 1;
                }
            }
        }

        var shared = views.Where(kv => kv.Value > 1).Select(kv => kv.Key).ToList();
        // Without this the check below would pass on an empty list and prove nothing.
        Assert.NotEmpty(shared);
        Assert.All(shared, s => Assert.True(s.IsFrozen, $"{scene}: {s.Name} is drawn by {views[s]} views but can still change"));
    }

    [Fact]
    public void A_frozen_picture_refuses_changes_and_stays_as_it_was()
    {
        var coin = Icons.Coin();
        Assert.Same(coin, Icons.Coin());
        Assert.Same(UiKit.Plate(new Vector2(76, 76), 16), UiKit.Plate(new Vector2(76, 76), 16));
        // Colour is part of what tells discs apart, so two colours must not share one picture.
        Assert.NotSame(Icons.Disc(Color.White), Icons.Disc(UiKit.GoColor));

        // Shape count and bounds are taken before the refused calls, to show that each one throws
        // before it alters anything.
        var shapes = coin.Shapes.Count;
        var (min, max) = (coin.BoundsMin, coin.BoundsMax);
        Assert.Throws<InvalidOperationException>(() => coin.AddCircle(Vector2.Zero, 2f, Color.White));
        Assert.Throws<InvalidOperationException>(() => coin.AddPolygon(Color.White, Vector2.Zero, Vector2.UnitX, Vector2.UnitY));
        Assert.Throws<InvalidOperationException>(() => coin.SetBounds(-Vector2.One, Vector2.One));
        Assert.Equal(shapes, coin.Shapes.Count);
        Assert.Equal((min, max), (coin.BoundsMin, coin.BoundsMax));

        // a rounded rectangle asked for by itself is the caller's own, to add to
        var own = UiKit.RoundedRect(new Vector2(76, 76), 16, Color.White);
        Assert.False(own.IsFrozen);
        // Passes simply by not throwing, unlike the same call on the frozen coin.
        own.AddCircle(Vector2.Zero, 1f, Color.White);
    }
}
