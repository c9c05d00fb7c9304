using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>Vehicle looks: chassis per set and wheels whose spokes show them turn. Sizes are world units.</summary>
public static class VehicleArt
{
    private static readonly Color Outline = new(36, 32, 30);
    private static readonly Lazy<VectorSprite> s_cart = new(() => Cart().Freeze());
    private static readonly Lazy<VectorSprite> s_bike = new(() => Motorbike().Freeze());
    private static readonly Lazy<VectorSprite> s_truck = new(() => Truck().Freeze());
    private static readonly Dictionary<float, VectorSprite> s_wheels = new();
    private static readonly Lock s_lock = new();

    /// <summary>Wooden cart, deck 2 × 0.3 centred on the origin, backrest at the rear (-x).</summary>
    public static VectorSprite CartBody => s_cart.Value;

    /// <summary>Motorbike frame 1.6 long with the tank ahead of the seat and handlebars at the front (+x).</summary>
    public static VectorSprite MotorbikeBody => s_bike.Value;

    /// <summary>Truck: bed 3.2 × 0.5 with the cab at the front (+x).</summary>
    public static VectorSprite TruckBody => s_truck.Value;

    /// <summary>A tyred wheel of the radius, with spokes.</summary>
    public static VectorSprite Wheel(float radius)
    {
        lock (s_lock)
        {
            if (!s_wheels.TryGetValue(radius, out var sprite))
            {
                sprite = MakeWheel(radius).Freeze();
                s_wheels[radius] = sprite;
            }

            return sprite;
        }
    }

    private static VectorSprite MakeWheel(float r)
    {
        var s = new VectorSprite("wheel");
        s.AddCircle(Vector2.Zero, r, new Color(30, 30, 34));
        s.AddCircle(Vector2.Zero, r * 0.68f, new Color(170, 176, 184));
        s.AddCircle(Vector2.Zero, r * 0.56f, new Color(120, 126, 136));
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r * 0.58f);
            s.AddLine(-d, d, r * 0.12f, new Color(196, 200, 206));
        }

        s.AddCircle(Vector2.Zero, r * 0.18f, new Color(60, 60, 66));
        return s;
    }

    private static VectorSprite Cart()
    {
        var s = new VectorSprite("cart");
        var red = new Color(200, 58, 44);
        var wood = new Color(176, 118, 62);
        s.AddRect(Vector2.Zero, new Vector2(2f, 0.3f), Outline);
        s.AddRect(Vector2.Zero, new Vector2(1.94f, 0.24f), red);
        s.AddRect(new Vector2(0, 0.06f), new Vector2(1.94f, 0.05f), new Color(236, 110, 90));
        // backrest, front bumper and the grab bar the hands hold
        s.AddRect(new Vector2(-0.92f, 0.45f), new Vector2(0.16f, 0.6f), Outline);
        s.AddRect(new Vector2(-0.92f, 0.45f), new Vector2(0.1f, 0.54f), wood);
        s.AddRect(new Vector2(1.02f, -0.02f), new Vector2(0.1f, 0.34f), Outline);
        s.AddLine(new Vector2(0.55f, 0.15f), new Vector2(0.75f, 0.6f), 0.06f, Outline);
        s.AddCircle(new Vector2(0.75f, 0.6f), 0.06f, Outline);
        return s;
    }

    private static VectorSprite Motorbike()
    {
        var s = new VectorSprite("motorbike");
        var blue = new Color(40, 96, 200);
        s.AddRect(Vector2.Zero, new Vector2(1.6f, 0.25f), Outline);
        s.AddRect(Vector2.Zero, new Vector2(1.54f, 0.19f), blue);
        // tank, seat, engine block, fork and handlebars
        s.AddEllipse(new Vector2(0.25f, 0.2f), new Vector2(0.28f, 0.13f), new Color(60, 130, 230), 20);
        s.AddRect(new Vector2(-0.3f, 0.16f), new Vector2(0.6f, 0.08f), Outline);
        s.AddRect(new Vector2(0.05f, -0.2f), new Vector2(0.4f, 0.2f), new Color(90, 94, 104));
        s.AddLine(new Vector2(0.65f, -0.4f), new Vector2(0.55f, 0.45f), 0.07f, new Color(150, 156, 166));
        s.AddLine(new Vector2(0.55f, 0.45f), new Vector2(0.4f, 0.5f), 0.06f, Outline);
        s.AddLine(new Vector2(-0.65f, -0.4f), new Vector2(-0.2f, -0.05f), 0.07f, new Color(150, 156, 166));
        s.AddCapsule(new Vector2(-0.75f, -0.08f), new Vector2(-0.35f, -0.12f), 0.08f, new Color(190, 190, 196));
        return s;
    }

    private static VectorSprite Truck()
    {
        var s = new VectorSprite("truck");
        var green = new Color(60, 140, 70);
        var dark = new Color(40, 96, 50);
        s.AddRect(Vector2.Zero, new Vector2(3.2f, 0.5f), Outline);
        s.AddRect(Vector2.Zero, new Vector2(3.12f, 0.42f), green);
        s.AddRect(new Vector2(0, -0.12f), new Vector2(3.12f, 0.1f), dark);
        // open bed walls at the back, the cab with its window at the front
        s.AddRect(new Vector2(-1.55f, 0.45f), new Vector2(0.1f, 0.4f), Outline);
        s.AddRect(new Vector2(1.1f, 0.75f), new Vector2(1.0f, 1.0f), Outline);
        s.AddRect(new Vector2(1.1f, 0.75f), new Vector2(0.92f, 0.92f), green);
        s.AddRect(new Vector2(1.22f, 0.88f), new Vector2(0.5f, 0.4f), new Color(170, 210, 230));
        s.AddRect(new Vector2(1.62f, 0.1f), new Vector2(0.1f, 0.2f), new Color(255, 220, 90));
        return s;
    }
}
