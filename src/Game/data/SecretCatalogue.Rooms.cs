using System.Numerics;

namespace TidyRooms.Data;

// The rooms' secrets: what each one's pieces are and how they move. The drawings are under
// Secrets/RoomN/; the sounds are in SoundSynth.Secrets.cs, by room and id.
public static partial class SecretCatalogue
{
    private static Vector4 Rect(float x, float y, float w, float h) => new(x, y, w, h);

    static partial void AddRooms(List<SecretInfo> all)
    {
        all.AddRange(Room1());
        all.AddRange(Room2());
        all.AddRange(Room3());
        all.AddRange(Room4());
        all.AddRange(Room5());
        all.AddRange(Room6());
        all.AddRange(Room7());
        all.AddRange(Room8());
    }

    /// <summary>Pieces named <paramref name="name"/>1 to <paramref name="count"/>.</summary>
    private static SecretPart[] Numbered(string name, int count, bool hidden = false, int order = 0) =>
        [.. Enumerable.Range(1, count).Select(i => new SecretPart(name + i, Hidden: hidden, Order: order))];

    /// <summary>A glint that fades in and out with <paramref name="k"/>, growing from <paramref name="start"/> by <paramref name="grow"/> at its brightest.</summary>
    private static void Twinkle(SecretPose p, int i, float k, float start, float grow)
    {
        p.Alpha(i, k);
        p.Scale(i, start + grow * k, start + grow * k);
    }

    /// <summary>Pops piece <paramref name="i"/> larger and brighter over [<paramref name="from"/>, <paramref name="to"/>]; never smaller, so the drawing under it stays hidden.</summary>
    private static void Pop(SecretPose p, int i, float t, float from, float to, float grow, float light)
    {
        float k = Hump(t, from, to);
        p.Scale(i, 1f + grow * k, 1f + grow * k);
        p.Light(i, light * k);
    }

    /// <summary>Wings beat while a piece flies: a quick flutter of its height.</summary>
    private static float Flap(float t) => 1f + 0.16f * MathF.Sin(t * 2f * MathF.PI * 9f);

    private static IEnumerable<SecretInfo> Room1()
    {
        // A bird comes to the window, hops on the glazing bar, sings and flies off.
        yield return new SecretInfo
        {
            Room = 1, Id = "Bird", Seconds = 2.6f,
            // Kept to the glass the curtains leave open, so it comes from the sky, not out of the curtain.
            Parts = [new("Bird", Hidden: true, Clip: Rect(1047, 130, 58, 188))],
            Hit = Rect(1032, 132, 96, 184),
            Pose = (p, t, calm) =>
            {
                if (calm)
                {
                    p.Alpha(0, Ramp(t, 0f, 0.3f) * (1f - Ramp(t, 2.2f, 2.6f)));
                    p.Move(0, 0, -2f * Hump(t, 1.0f, 1.3f));
                    return;
                }
                p.Alpha(0, 1f);
                float arrive = Ramp(t, 0f, 0.55f), leave = Ramp(t, 1.9f, 2.6f);
                float dx = 18f * (1f - arrive) - 30f * leave;
                float dy = -90f * (1f - arrive) * (1f - arrive) - 110f * leave * leave - 3f * Hump(t, 0.9f, 1.05f) - 3f * Hump(t, 1.35f, 1.5f);
                p.Move(0, dx, dy);
                bool flying = t < 0.55f || t > 1.9f;
                float land = Hump(t, 0.55f, 0.7f);
                p.Scale(0, 1f + 0.1f * land, flying ? Flap(t) : 1f - 0.15f * land);
                p.Turn(0, Swing(t, 1.05f, 1.85f, 10f, 2f));
            },
        };
        // The calendar's sheet flips up over its binding and drops back.
        yield return new SecretInfo
        {
            Room = 1, Id = "Calendar", Seconds = 1.15f,
            Parts = [new("CalendarPage"), new("CalendarBack", Hidden: true), new("CalendarRings", Order: 1)],
            Hit = Rect(212, 190, 50, 62),
            Pose = (p, t, calm) =>
            {
                float sy = calm
                    ? 1f - 0.3f * Hump(t, 0f, 1f)
                    : 1f - 1.95f * Ramp(t, 0f, 0.3f) + 1.95f * Ramp(t, 0.55f, 0.85f) + Swing(t, 0.85f, 1.15f, 0.07f, 1.5f);
                // Over the binding the sheet shows its plain back.
                bool over = sy < 0f;
                p.Alpha(0, over ? 0f : 1f);
                p.Alpha(1, over ? 1f : 0f);
                p.Scale(0, 1f, sy);
                p.Scale(1, 1f, sy);
            },
        };
        // The bed's stars spin and shine, the headboard's then the footboard's.
        yield return new SecretInfo
        {
            Room = 1, Id = "Stars", Seconds = 1.5f,
            Parts =
            [
                new("HeadStarCover", Hidden: true), new("HeadStar", Order: 1), new("HeadSparkles", Hidden: true, Order: 2),
                new("FootStarCover", Hidden: true), new("FootStar", Order: 1), new("FootSparkles", Hidden: true, Order: 2),
            ],
            Hit = Rect(320, 284, 34, 36),
            Pose = (p, t, calm) =>
            {
                for (int s = 0; s < 2; s++)
                {
                    float from = s * 0.5f, to = from + 0.8f;
                    int cover = s * 3, star = cover + 1, sparkles = cover + 2;
                    float lift = Hump(t, from, to);
                    if (!calm)
                    {
                        p.Alpha(cover, t > from && t < to ? 1f : 0f);
                        p.Turn(star, 72f * Ramp(t, from, to - 0.1f));
                    }
                    p.Scale(star, 1f + (calm ? 0.12f : 0.35f) * lift, 1f + (calm ? 0.12f : 0.35f) * lift);
                    p.Light(star, 0.8f * lift);
                    p.Alpha(sparkles, Hump(t, from + 0.1f, to));
                    float grow = 0.6f + 0.6f * Ramp(t, from, to);
                    p.Scale(sparkles, grow, grow);
                }
            },
        };
    }

    private static IEnumerable<SecretInfo> Room2()
    {
        // The bath tap lets three drops fall into the water, each with its ring.
        yield return new SecretInfo
        {
            Room = 2, Id = "Tap", Seconds = 1.8f,
            Parts = [new("Drop1", Hidden: true), new("Drop2", Hidden: true), new("Drop3", Hidden: true), new("Ripple", Hidden: true)],
            Hit = Rect(166, 326, 54, 50),
            Pose = (p, t, calm) =>
            {
                for (int d = 0; d < 3; d++)
                {
                    float from = 0.1f + 0.45f * d, swell = from + 0.18f, land = swell + 0.24f;
                    if (t < from || t > land) continue;
                    float grow = Ramp(t, from, swell), fall = Math.Clamp((t - swell) / (land - swell), 0f, 1f);
                    p.Alpha(d, 1f);
                    p.Scale(d, 0.4f + 0.6f * grow, 0.4f + 0.6f * grow + 0.25f * fall);
                    p.Move(d, 0, 26f * fall * fall);
                }
                for (int d = 0; d < 3; d++)
                {
                    float land = 0.1f + 0.45f * d + 0.42f;
                    if (t < land || t > land + 0.4f) continue;
                    float u = (t - land) / 0.4f;
                    p.Alpha(3, 1f - u);
                    p.Scale(3, 0.4f + (calm ? 0.6f : 1.2f) * u, 0.4f + (calm ? 0.6f : 1.2f) * u);
                }
            },
        };
        // Light runs over the mirror in three glints, and a sparkle winks at its rim.
        yield return new SecretInfo
        {
            Room = 2, Id = "Mirror", Seconds = 1.2f,
            Parts = [new("Glint1", Hidden: true), new("Glint2", Hidden: true), new("Glint3", Hidden: true), new("MirrorSparkle", Hidden: true, Order: 1)],
            Hit = Rect(603, 164, 104, 136),
            Pose = (p, t, calm) =>
            {
                for (int g = 0; g < 3; g++) p.Alpha(g, Hump(t, 0.05f + 0.16f * g, 0.45f + 0.16f * g));
                float k = Hump(t, 0.55f, 1.15f);
                Twinkle(p, 3, k, 0.4f, 0.8f);
                if (!calm) p.Turn(3, 90f * Ramp(t, 0.55f, 1.15f));
            },
        };
        // The washing machine's dial turns with its clicks and the display beeps.
        yield return new SecretInfo
        {
            Room = 2, Id = "Dial", Seconds = 1.5f,
            Parts = [new("Dial"), new("DisplayLit", Hidden: true)],
            Hit = Rect(1000, 308, 106, 38),
            Pose = (p, t, calm) =>
            {
                // Round in clicks, then home again.
                float clicks = MathF.Floor(Ramp(t, 0f, 0.8f) * 6f) / 6f;
                p.Turn(0, (calm ? 120f : 300f) * clicks * (1f - Ramp(t, 1.1f, 1.4f)));
                bool on = (t > 0.85f && t < 1.0f) || (t > 1.15f && t < 1.3f);
                p.Alpha(1, on ? 1f : 0f);
            },
        };
    }

    private static IEnumerable<SecretInfo> Room3()
    {
        // The light switch by the window clicks on the cooker hood's lamp for a moment.
        yield return new SecretInfo
        {
            Room = 3, Id = "Switch", Seconds = 1.6f,
            Parts = [new("SwitchOn", Hidden: true), new("HoodGlow", Hidden: true), new("HoodStrip", Hidden: true)],
            Hit = Rect(562, 240, 28, 38),
            Pose = (p, t, calm) =>
            {
                bool on = t > 0.05f && t < 1.35f;
                p.Alpha(0, on ? 1f : 0f);
                float glow = Ramp(t, 0.08f, 0.3f) * (1f - Ramp(t, 1.3f, 1.5f));
                // The lamp comes on with a flicker, as a tube does.
                float flicker = calm || t > 0.3f ? 1f : (MathF.Sin(t * 90f) > 0f ? 1f : 0.35f);
                p.Alpha(1, glow * flicker);
                p.Alpha(2, glow);
                p.Light(2, 0.6f * glow);
            },
        };
        // The spice jars jump on their shelf, one after another.
        yield return new SecretInfo
        {
            Room = 3, Id = "Spices", Seconds = 1.1f,
            Parts = Numbered("Jar", 3),
            Hit = Rect(1082, 246, 90, 32),
            Pose = (p, t, calm) =>
            {
                for (int j = 0; j < 3; j++)
                {
                    float from = 0.15f * j, k = Hump(t, from, from + 0.4f);
                    p.Scale(j, 1f + 0.06f * k, 1f + (calm ? 0.08f : 0.22f) * k);
                    if (!calm) p.Turn(j, Swing(t, from + 0.2f, from + 0.7f, 6f, 1.5f));
                }
            },
        };
        // The oven lights up inside with something baking, its lamp on, and it dings.
        yield return new SecretInfo
        {
            Room = 3, Id = "Oven", Seconds = 1.9f,
            Parts = [new("OvenLight", Hidden: true), new("OvenLamp", Hidden: true)],
            Hit = Rect(880, 404, 170, 144),
            Pose = (p, t, calm) =>
            {
                float on = Ramp(t, 0.05f, 0.35f) * (1f - Ramp(t, 1.45f, 1.85f));
                p.Alpha(0, on);
                p.Light(0, 0.25f * Hump(t, 1.2f, 1.5f));
                p.Alpha(1, t < 1.6f ? 1f : 0f);
            },
        };
    }

    private static IEnumerable<SecretInfo> Room4()
    {
        // A star shoots across the dusk in the window, and one twinkles by the moon.
        yield return new SecretInfo
        {
            Room = 4, Id = "ShootingStar", Seconds = 1.5f,
            Parts = [new("ShootingStar", Hidden: true, Clip: Rect(455, 276, 70, 72)), new("MoonTwinkle", Hidden: true)],
            Hit = Rect(456, 276, 170, 72),
            Pose = (p, t, calm) =>
            {
                float fly = Math.Clamp(t / 0.6f, 0f, 1f);
                p.Alpha(0, t < 0.6f ? 1f - 0.6f * fly : 0f);
                p.Move(0, -70f + 76f * fly, -52f + 56f * fly);
                float k = Hump(t, 0.65f, 1.45f);
                Twinkle(p, 1, k, 0.5f, 0.8f);
                if (!calm) p.Turn(1, 45f * Ramp(t, 0.65f, 1.45f));
            },
        };
        // The pouf bounces up and lands, just as a cushion would.
        yield return new SecretInfo
        {
            Room = 4, Id = "Pouf", Seconds = 0.9f,
            Parts = [new("Pouf")],
            Pose = (p, t, calm) =>
            {
                float up = Hump(t, 0f, 0.4f), settle = Hump(t, 0.4f, 0.7f), again = Hump(t, 0.7f, 0.9f);
                p.Scale(0, 1f + 0.05f * settle, 1f + (calm ? 0.06f : 0.18f) * up + 0.05f * again);
            },
        };
        // The sideboard's top drawer slides out a little and back in.
        yield return new SecretInfo
        {
            Room = 4, Id = "Drawer", Seconds = 1.2f,
            Parts = [new("DrawerInside", Hidden: true), new("DrawerFront", Order: 1)],
            Pose = (p, t, calm) =>
            {
                float open = Ramp(t, 0f, 0.3f) * (1f - Ramp(t, 0.75f, 1.05f));
                p.Alpha(0, open > 0f ? 1f : 0f);
                p.Move(1, 0, (calm ? 5f : 9f) * open);
                p.Scale(1, 1f + 0.04f * open, 1f + 0.04f * open);
                p.Turn(1, Swing(t, 0.3f, 0.75f, 1.2f, 1f));
            },
        };
    }

    private static IEnumerable<SecretInfo> Room5()
    {
        // The plant on the bookcase rustles, leaf by leaf down its trail.
        yield return new SecretInfo
        {
            Room = 5, Id = "Plant", Seconds = 1.3f,
            Parts = Numbered("Leaf", 8),
            Hit = Rect(330, 132, 72, 128),
            Pose = (p, t, calm) =>
            {
                for (int l = 0; l < 8; l++)
                {
                    float from = 0.06f * l;
                    p.Turn(l, Swing(t, from, from + 0.8f, calm ? 6f : 16f, 2f));
                }
            },
        };
        // Heavy drops run down the window's panes.
        yield return new SecretInfo
        {
            Room = 5, Id = "Rain", Seconds = 1.7f,
            Parts =
            [
                new("Rain1", Hidden: true, Clip: Rect(1040, 220, 62, 76)), new("Rain2", Hidden: true, Clip: Rect(1110, 220, 64, 76)),
                new("Rain3", Hidden: true, Clip: Rect(1040, 304, 62, 80)), new("Rain4", Hidden: true, Clip: Rect(1110, 304, 64, 80)),
            ],
            Hit = Rect(1040, 220, 134, 164),
            Pose = (p, t, calm) =>
            {
                for (int d = 0; d < 4; d++)
                {
                    float from = new[] { 0f, 0.25f, 0.45f, 0.7f }[d], u = Math.Clamp((t - from) / 0.9f, 0f, 1f);
                    if (t < from || u >= 1f) continue;
                    p.Alpha(d, 1f - Ramp(u, 0.7f, 1f));
                    p.Move(d, calm ? 0f : 2f * MathF.Sin(u * 9f), 50f * u * u);
                }
            },
        };
        // The cabinet's right door opens a crack, a mouse looks out, squeaks and is gone.
        yield return new SecretInfo
        {
            Room = 5, Id = "Mouse", Seconds = 2.3f,
            Parts = [new("CabinetInside", Hidden: true), new("Mouse", Hidden: true, Order: 1, Clip: Rect(1078, 459, 63, 76)), new("CabinetDoor", Order: 2)],
            Hit = Rect(1010, 456, 134, 82),
            Pose = (p, t, calm) =>
            {
                float open = Ramp(t, 0f, 0.3f) * (1f - Ramp(t, 1.8f, 2.2f));
                p.Alpha(0, open > 0.001f ? 1f : 0f);
                p.Scale(2, 1f - 0.5f * open, 1f);
                float peek = Ramp(t, 0.35f, 0.6f) * (1f - Ramp(t, 1.45f, 1.7f));
                p.Alpha(1, peek > 0f ? 1f : 0f);
                p.Move(1, 26f * (1f - peek), -2f * Hump(t, 0.8f, 1.0f) - 2f * Hump(t, 1.1f, 1.3f));
                if (!calm) p.Turn(1, Swing(t, 0.7f, 1.4f, 7f, 2f));
            },
        };
    }

    private static IEnumerable<SecretInfo> Room6()
    {
        // The fairy lights twinkle one after another along their string.
        var lights = new List<SecretPart>();
        for (int i = 1; i <= 7; i++) { lights.Add(new($"Glow{i}", Hidden: true)); lights.Add(new($"Bulb{i}", Order: 1)); }
        yield return new SecretInfo
        {
            Room = 6, Id = "Lights", Seconds = 1.6f,
            Parts = [.. lights],
            Hit = Rect(250, 124, 300, 34),
            Pose = (p, t, calm) =>
            {
                for (int b = 0; b < 7; b++)
                {
                    float from = 0.12f * b, k = Hump(t, from, from + 0.5f);
                    Twinkle(p, 2 * b, k, 0.6f, 0.6f);
                    Pop(p, 2 * b + 1, t, from, from + 0.5f, calm ? 0.2f : 0.6f, 1f);
                }
            },
        };
        // The star on the toy chest swells, shines and throws sparkles.
        yield return new SecretInfo
        {
            Room = 6, Id = "Star", Seconds = 1.1f,
            Parts = [new("ChestStar"), new("ChestSparkles", Hidden: true, Order: 1)],
            Pose = (p, t, calm) =>
            {
                Pop(p, 0, t, 0f, 0.8f, calm ? 0.1f : 0.28f, 0.7f);
                if (!calm) p.Turn(0, Swing(t, 0.1f, 0.9f, 8f, 1.5f));
                float k = Hump(t, 0.1f, 1.05f);
                p.Alpha(1, k);
                float grow = 0.7f + 0.5f * Ramp(t, 0.1f, 1.05f);
                p.Scale(1, grow, grow);
            },
        };
        // The cubby's bins come out a little in turn, like the keys of a xylophone.
        yield return new SecretInfo
        {
            Room = 6, Id = "Bins", Seconds = 1.2f,
            Parts = Numbered("Bin", 3),
            Hit = Rect(602, 434, 262, 52),
            Pose = (p, t, calm) =>
            {
                for (int b = 0; b < 3; b++)
                {
                    float from = 0.2f * b, k = Hump(t, from, from + 0.55f);
                    p.Move(b, 0, (calm ? 1.5f : 3f) * k);
                    p.Scale(b, 1f + 0.08f * k, 1f + 0.08f * k);
                }
            },
        };
    }

    private static IEnumerable<SecretInfo> Room7()
    {
        // The bell rings and a pup looks in through the door's round window.
        yield return new SecretInfo
        {
            Room = 7, Id = "Bell", Seconds = 2.4f,
            Parts = [new("Pup", Hidden: true, Clip: Rect(250, 143, 70, 70)), new("WindowBars", Order: 1)],
            Hit = Rect(240, 134, 90, 88),
            Pose = (p, t, calm) =>
            {
                float up = Ramp(t, 0.45f, 0.85f) * (1f - Ramp(t, 1.85f, 2.3f));
                p.Alpha(0, up > 0f ? 1f : 0f);
                p.Move(0, 0, 40f * (1f - up));
                if (!calm) p.Turn(0, Swing(t, 0.9f, 1.85f, 10f, 1.5f));
                float ears = 1f + 0.05f * Hump(t, 1.2f, 1.4f);
                p.Scale(0, ears, ears);
            },
        };
        // Motes of dust drift up, glittering, through the light from the door.
        yield return new SecretInfo
        {
            Room = 7, Id = "Motes", Seconds = 2.2f,
            Parts = Numbered("Mote", 6, hidden: true),
            Hit = Rect(330, 380, 190, 180),
            Pose = (p, t, calm) =>
            {
                for (int m = 0; m < 6; m++)
                {
                    float from = 0.12f * m, k = Hump(t, from, from + 1.4f);
                    Twinkle(p, m, k, 0.6f, 0.6f);
                    float u = Math.Clamp((t - from) / 1.4f, 0f, 1f);
                    p.Move(m, (calm ? 3f : 8f) * MathF.Sin(u * 6f + m), -(calm ? 14f : 36f) * u);
                    p.Turn(m, 90f * u);
                }
            },
        };
        // The coat hooks ring one after another, each a little glint.
        yield return new SecretInfo
        {
            Room = 7, Id = "Hooks", Seconds = 1.3f,
            Parts = Numbered("Hook", 5),
            Hit = Rect(500, 136, 430, 44),
            Pose = (p, t, calm) =>
            {
                for (int h = 0; h < 5; h++)
                {
                    float from = 0.14f * h;
                    Pop(p, h, t, from, from + 0.4f, calm ? 0.06f : 0.18f, 0.8f);
                    if (!calm) p.Turn(h, Swing(t, from, from + 0.6f, 5f, 1.5f));
                }
            },
        };
    }

    private static IEnumerable<SecretInfo> Room8()
    {
        // The lights round the vanity's mirror run round, one after another.
        var lights = new List<SecretPart>();
        for (int i = 1; i <= 12; i++) lights.Add(new($"Halo{i}", Hidden: true));
        // The lowest two, half behind the vanity's top, are drawn cut along it (a clip here would cost a draw call each).
        for (int i = 1; i <= 12; i++) lights.Add(new($"Bulb{i}", Order: 1));
        yield return new SecretInfo
        {
            Room = 8, Id = "Lights", Seconds = 1.7f,
            Parts = [.. lights],
            Hit = Rect(508, 296, 292, 188),
            Pose = (p, t, calm) =>
            {
                for (int b = 0; b < 12; b++)
                {
                    float from = 0.09f * b, k = Hump(t, from, from + 0.55f);
                    p.Alpha(b, k);
                    Pop(p, 12 + b, t, from, from + 0.55f, calm ? 0.05f : 0.15f, 0.9f);
                }
            },
        };
        // The hat box's lid pops up and its bow wiggles.
        yield return new SecretInfo
        {
            Room = 8, Id = "HatBox", Seconds = 1.2f,
            Parts = [new("BoxOpen", Hidden: true), new("BoxLid", Order: 1), new("BoxBow", Order: 2)],
            Hit = Rect(856, 674, 100, 62),
            Pose = (p, t, calm) =>
            {
                float up = Hump(t, 0f, 0.7f);
                p.Alpha(0, up > 0.02f ? 1f : 0f);
                float lift = (calm ? 6f : 16f) * up;
                p.Move(1, 0, -lift);
                p.Move(2, 0, -lift);
                if (!calm) p.Turn(1, Swing(t, 0.05f, 0.75f, 5f, 1f));
                p.Turn(2, Swing(t, 0.1f, 1.2f, calm ? 8f : 22f, 2.5f));
            },
        };
        // The stool turns on its seat, its shine going round.
        yield return new SecretInfo
        {
            Room = 8, Id = "Stool", Seconds = 1.4f,
            Parts = [new("StoolSeat"), new("StoolShine", Hidden: true, Order: 1)],
            Hit = Rect(420, 642, 100, 80),
            Pose = (p, t, calm) =>
            {
                float k = Hump(t, 0f, 1.4f);
                p.Scale(0, 1f + 0.04f * k, 1f + 0.06f * k);
                float a = (calm ? 1f : 2f) * 2f * MathF.PI * Ramp(t, 0f, 1.3f);
                p.Alpha(1, MathF.Sin(a) < 0.3f ? k : 0f);
                p.Move(1, 30f * MathF.Cos(a), -4f + 6f * MathF.Sin(a));
            },
        };
    }
}
