using TidyRooms.Data;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Audio;

// The sounds of putting things down and of the cleaning tools at work.
public static partial class SoundSynth
{
    /// <summary>How many takes of each placement and tool sound there are.</summary>
    public const int Variations = 4;

    /// <summary>The tools that have a sound of their own at work.</summary>
    public static IReadOnlyList<ToolType> WorkingTools { get; } = [ToolType.duster, ToolType.brush, ToolType.sponge];

    /// <summary>Clip name of a placement take, 1-based: "place-wood-1".</summary>
    public static string PlaceKey(Material m, int take) => $"place-{ItemMaterials.NameOf(m)}-{take}";

    /// <summary>Clip name of a tool's take, 1-based: "clean-duster-1".</summary>
    public static string CleanKey(ToolType tool, int take) => $"clean-{tool}-{take}";

    // Each take is the same gesture a little different: pitch, the small bounce after it, the noise.
    private static readonly float[] TakePitch = [1f, 0.91f, 1.09f, 0.96f];
    private static readonly float[] TakeBounce = [0.055f, 0.07f, 0.045f, 0.085f];

    public static AudioClip CreatePlacement(Material material, int take, int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        if (take < 1 || take > Variations) throw new ArgumentOutOfRangeException(nameof(take));
        int v = take - 1;
        float k = TakePitch[v], bounce = TakeBounce[v];
        uint seed = 7001u + (uint)material * 31u + (uint)v * 7u;
        var bus = Bus.OneShot(sampleRate, PlacementLength(material));
        switch (material)
        {
            case Material.Wood:
                // a hollow knock with the thump of the thing's weight, and a lighter knock as it settles
                Voice.Knock(bus, 0, 560 * k, 0.05f, 0.2, Place.Mono(1f));
                Voice.Knock(bus, 0, 1480 * k, 0.015f, 0.06, Place.Mono(0.45f));
                Voice.Tone(bus, 0, 0.05, new Adsr(0.001f, 0.03f, 0f, 0.05f), 230 * k, 150 * k, 0.015f, 0.1f, 1f, Place.Mono(0.6f));
                Voice.Noise(bus, 0, 0.004, new Adsr(0.0003f, 0.002f, 0f, 0.006f), 2800, 2800, 0.7f, Filter.Band, Place.Mono(0.6f), seed);
                Voice.Knock(bus, bounce, 600 * k, 0.03f, 0.12, Place.Mono(0.55f));
                break;
            case Material.Fabric:
                // a soft flump: a wide puff of air that falls in pitch over a low body, then a rustle settling
                Voice.Noise(bus, 0, 0.08, new Adsr(0.006f, 0.06f, 0.25f, 0.08f), 1900 * k, 600 * k, 0.8f, Filter.Band, Place.Mono(1f), seed);
                Voice.Tone(bus, 0.004, 0.06, new Adsr(0.006f, 0.05f, 0f, 0.06f), 190 * k, 120 * k, 0.03f, 0.2f, 1f, Place.Mono(0.7f));
                Voice.Noise(bus, 0.05, 0.09, new Adsr(0.02f, 0.06f, 0.3f, 0.06f), 3000 * k, 2200 * k, 1.0f, Filter.Band, Place.Mono(0.22f), seed + 1);
                break;
            case Material.Paper:
                // a book laid down: the crisp slap of its cover, the dull weight, the pages' breath after
                Voice.Noise(bus, 0, 0.012, new Adsr(0.0005f, 0.012f, 0f, 0.02f), 3200 * k, 1400 * k, 0.8f, Filter.Band, Place.Mono(1f), seed);
                Voice.Tone(bus, 0, 0.05, new Adsr(0.001f, 0.03f, 0f, 0.05f), 260 * k, 160 * k, 0.01f, 0.15f, 1f, Place.Mono(0.75f));
                Voice.Noise(bus, 0.03, 0.1, new Adsr(0.015f, 0.05f, 0.35f, 0.07f), 4600 * k, 2600 * k, 1.1f, Filter.Band, Place.Mono(0.4f), seed + 1);
                break;
            case Material.Glass:
                // a clear clink: high inharmonic partials that ring, a tick on contact, a smaller clink as it rocks
                Voice.Struck(bus, 0, 2350 * k, [1f, 2.32f, 4.25f, 6.63f], [1f, 0.5f, 0.3f, 0.15f], [1f, 0.7f, 0.45f, 0.3f], 0.22f, 0.34, Place.Mono(0.85f));
                Voice.Noise(bus, 0, 0.002, new Adsr(0.0002f, 0.0015f, 0f, 0.003f), 6000, 6000, 0.8f, Filter.High, Place.Mono(0.5f), seed);
                Voice.Tone(bus, 0, 0.03, new Adsr(0.001f, 0.02f, 0f, 0.03f), 420 * k, 300 * k, 0.01f, 0f, 1f, Place.Mono(0.35f));
                Voice.Struck(bus, bounce + 0.02, 2350 * k * 1.003, [1f, 2.32f, 4.25f], [1f, 0.5f, 0.3f], [1f, 0.6f, 0.4f], 0.1f, 0.2, Place.Mono(0.35f));
                break;
            case Material.Ceramic:
                // china: a shorter, lower clack than glass, with more knock in it
                Voice.Struck(bus, 0, 1320 * k, [1f, 2.1f, 3.9f, 5.7f], [1f, 0.55f, 0.3f, 0.14f], [1f, 0.55f, 0.35f, 0.2f], 0.1f, 0.22, Place.Mono(0.8f));
                Voice.Knock(bus, 0, 820 * k, 0.012f, 0.06, Place.Mono(0.6f));
                Voice.Noise(bus, 0, 0.003, new Adsr(0.0002f, 0.002f, 0f, 0.004f), 4200, 4200, 0.7f, Filter.Band, Place.Mono(0.5f), seed);
                Voice.Struck(bus, bounce, 1320 * k * 1.01, [1f, 2.1f, 3.9f], [1f, 0.5f, 0.25f], [1f, 0.5f, 0.3f], 0.05f, 0.1, Place.Mono(0.4f));
                break;
            case Material.Metal:
                // a small bright clank whose partials beat against each other as they ring out
                Voice.Struck(bus, 0, 1180 * k, [1f, 2.76f, 5.4f, 8.93f], [1f, 0.6f, 0.35f, 0.2f], [1f, 0.7f, 0.5f, 0.35f], 0.28f, 0.42, Place.Mono(0.7f));
                Voice.Struck(bus, 0, 1180 * k * 1.006, [1f, 2.76f, 5.4f], [0.8f, 0.5f, 0.3f], [1f, 0.7f, 0.5f], 0.28f, 0.42, Place.Mono(0.5f));
                Voice.Noise(bus, 0, 0.004, new Adsr(0.0002f, 0.003f, 0f, 0.005f), 5000, 5000, 0.6f, Filter.Band, Place.Mono(0.55f), seed);
                Voice.Struck(bus, bounce, 1180 * k * 1.02, [1f, 2.76f], [1f, 0.5f], [1f, 0.6f], 0.08f, 0.14, Place.Mono(0.3f));
                break;
            case Material.Plastic:
                // a light hollow tock, higher and shorter than wood, and a tick of a rattle
                Voice.Knock(bus, 0, 980 * k, 0.035f, 0.14, Place.Mono(1f));
                Voice.Tone(bus, 0, 0.03, new Adsr(0.001f, 0.018f, 0f, 0.03f), 380 * k, 260 * k, 0.01f, 0.3f, 2f, Place.Mono(0.55f));
                Voice.Noise(bus, 0, 0.005, new Adsr(0.0003f, 0.003f, 0f, 0.006f), 3600, 3600, 0.6f, Filter.Band, Place.Mono(0.55f), seed);
                Voice.Knock(bus, bounce, 1050 * k, 0.025f, 0.1, Place.Mono(0.6f));
                Voice.Knock(bus, bounce * 1.7, 1100 * k, 0.02f, 0.08, Place.Mono(0.35f));
                break;
            case Material.Plush:
                // a cushioned pomf: a muffled low puff and a soft round boop, nothing hard in it
                Voice.Noise(bus, 0, 0.08, new Adsr(0.012f, 0.06f, 0.25f, 0.09f), 1600 * k, 500 * k, 1.0f, Filter.Band, Place.Mono(1f), seed);
                Voice.Tone(bus, 0.006, 0.07, new Adsr(0.01f, 0.05f, 0.2f, 0.07f), 330 * k, 220 * k, 0.04f, 0.25f, 1f, Place.Mono(0.75f));
                Voice.Noise(bus, 0.07, 0.06, new Adsr(0.02f, 0.04f, 0.2f, 0.05f), 2400 * k, 1800 * k, 1.1f, Filter.Band, Place.Mono(0.22f), seed + 1);
                break;
            case Material.Rubber:
                // a springy bump that bounces twice, each bounce higher and shorter
                for (int b = 0; b < 3; b++)
                {
                    double at = b == 0 ? 0 : b == 1 ? bounce * 2.2 : bounce * 3.6;
                    float g = b == 0 ? 1f : b == 1 ? 0.5f : 0.25f;
                    Voice.Tone(bus, at, 0.05 - b * 0.012, new Adsr(0.001f, 0.04f, 0f, 0.05f), 420 * k * (1 + b * 0.12f), 240 * k * (1 + b * 0.12f),
                        0.012f, 0.35f, 1f, Place.Mono(g));
                    Voice.Noise(bus, at, 0.004, new Adsr(0.0003f, 0.003f, 0f, 0.005f), 1900, 1900, 0.8f, Filter.Band, Place.Mono(0.45f * g), seed + (uint)b);
                }
                break;
            case Material.Food:
                // a soft, damp plop with a little squash in it
                Voice.Tone(bus, 0, 0.04, new Adsr(0.001f, 0.03f, 0f, 0.05f), 520 * k, 240 * k, 0.012f, 0.4f, 1f, Place.Mono(1f));
                Voice.Noise(bus, 0, 0.03, new Adsr(0.002f, 0.02f, 0.1f, 0.04f), 1400 * k, 800 * k, 0.9f, Filter.Band, Place.Mono(0.6f), seed);
                Voice.Tone(bus, bounce, 0.02, new Adsr(0.001f, 0.015f, 0f, 0.03f), 600 * k, 380 * k, 0.01f, 0.2f, 1f, Place.Mono(0.3f));
                break;
        }
        // bright ringing things read louder than their peak says: they are set a little lower, under the chime that follows
        float peak = material switch { Material.Glass => 0.68f, Material.Metal => 0.8f, _ => 1f } * EffectPeak;
        return bus.Finish(PlaceKey(material, take), peak, PlacementDrive(material));
    }

    // Hits that are over in a few milliseconds need more of their body lifted to the peak.
    private static float PlacementDrive(Material m) => m switch
    {
        Material.Glass or Material.Metal => 1.5f,
        Material.Ceramic or Material.Rubber => 2f,
        Material.Plush or Material.Fabric => 2.8f,
        _ => 3f,
    };

    private static double PlacementLength(Material m) => m switch
    {
        Material.Glass => 0.45,
        Material.Metal => 0.52,
        Material.Ceramic => 0.3,
        Material.Rubber => 0.44,
        _ => 0.26,
    };

    /// <summary>
    /// A tool at work, timed to its cleaning motion: the duster's five sweeps, the brush's eight
    /// scrubs, the sponge's eight wipes with a squeak at each turn.
    /// </summary>
    public static AudioClip CreateCleaning(ToolType tool, int take, int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        if (take < 1 || take > Variations) throw new ArgumentOutOfRangeException(nameof(take));
        int v = take - 1;
        float k = TakePitch[v];
        uint seed = 9001u + (uint)tool * 53u + (uint)v * 11u;
        var rnd = new Random((int)seed);
        float Jitter(float spread) => 1f + spread * (float)(rnd.NextDouble() * 2 - 1);
        Bus bus;
        switch (tool)
        {
            case ToolType.duster:
            {
                // feathers through air: soft noise sweeps, each swing rising then falling with its speed
                bus = Bus.OneShot(sampleRate, 1.0);
                double[] swing = [0, 0.15, 0.35, 0.55, 0.75];
                for (int i = 0; i < swing.Length; i++)
                {
                    double len = (i + 1 < swing.Length ? swing[i + 1] : 0.9) - swing[i];
                    float from = 900 * k * Jitter(0.1f), to = 2600 * k * Jitter(0.1f);
                    if (i % 2 == 1) (from, to) = (to, from);
                    Voice.Noise(bus, swing[i], len * 0.55, new Adsr((float)len * 0.35f, (float)len * 0.3f, 0.4f, (float)len * 0.45f),
                        from, to, 0.7f, Filter.Band, Place.Mono(0.9f * Jitter(0.15f)), seed + (uint)i);
                    Voice.Noise(bus, swing[i] + len * 0.1, len * 0.4, new Adsr((float)len * 0.3f, (float)len * 0.3f, 0.3f, (float)len * 0.3f),
                        5000, 5000, 0.9f, Filter.Band, Place.Mono(0.1f), seed + 20 + (uint)i);
                }
                break;
            }
            case ToolType.brush:
            {
                // bristles dragged across a surface: a grainy burst per stroke, pressed harder mid-stroke
                bus = Bus.OneShot(sampleRate, 0.85);
                for (int i = 0; i < 8; i++)
                {
                    double at = i * 0.1 * Jitter(0.02f);
                    float hz = (i % 2 == 0 ? 3000 : 2500) * k * Jitter(0.08f);
                    Voice.Noise(bus, at, 0.06, new Adsr(0.012f, 0.04f, 0.5f, 0.03f), hz, hz * 0.8f, 0.7f, Filter.Band, Place.Mono(0.85f * Jitter(0.12f)), seed + (uint)i);
                    // the grain: tiny ticks of single bristles catching
                    for (int g = 0; g < 5; g++)
                        Voice.Noise(bus, at + 0.008 + g * 0.011 * Jitter(0.3f), 0.002, new Adsr(0.0003f, 0.0015f, 0f, 0.003f), 3800, 3800, 0.6f,
                            Filter.Band, Place.Mono(0.3f), seed + 100 + (uint)(i * 5 + g));
                }
                break;
            }
            case ToolType.sponge:
            {
                // a wet sponge: a squelch on each stroke and a rubbery squeak where it turns
                bus = Bus.OneShot(sampleRate, 0.85);
                for (int i = 0; i < 8; i++)
                {
                    double at = i * 0.1;
                    Voice.Noise(bus, at, 0.05, new Adsr(0.01f, 0.035f, 0.3f, 0.035f), 900 * k * Jitter(0.1f), 600 * k, 1.3f, Filter.Band,
                        Place.Mono(0.8f * Jitter(0.1f)), seed + (uint)i);
                    if (i % 2 == 1)
                    {
                        float squeak = 1350 * k * Jitter(0.07f);
                        Voice.Tone(bus, at + 0.055, 0.035, new Adsr(0.006f, 0.03f, 0.5f, 0.02f), squeak, squeak * 1.35f, 0.02f, 0.12f, 1f,
                            Place.Mono(0.45f * Jitter(0.15f)));
                    }
                }
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(tool), tool, "This tool has no working sound.");
        }
        return bus.Finish(CleanKey(tool, take), EffectPeak * 0.8f);
    }
}
