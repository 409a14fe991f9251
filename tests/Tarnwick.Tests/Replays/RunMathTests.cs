using Mono.Cecil;
using Mono.Cecil.Cil;
using Tarnwick.Bot;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Tests.Run;

namespace Tarnwick.Tests.Replays;

/// <summary>
/// A replay made on Windows or macOS must verify on the Linux server. .NET's float arithmetic is the same
/// everywhere, but the transcendental functions of Math and MathF come from the C library, whose last bits
/// differ: nothing that decides a run may call them. Object hash codes differ per process, so nothing in the
/// run may order by them either.
/// </summary>
public class RunMathTests
{
    static readonly HashSet<string> Transcendental =
    [
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "SinCos", "SinPi", "CosPi", "TanPi", "Pow", "Exp", "Exp2", "Exp10", "ExpM1", "Log", "Log2", "Log10", "LogP1", "Cbrt", "Hypot", "RootN",
    ];

    // Types whose results are only drawn or heard, never read back by the run.
    static readonly HashSet<string> Excluded =
    [
        "Tarnwick.Platform.Rendering.SpritePainter", "Tarnwick.Platform.Rendering.WorldRenderer", "Tarnwick.Platform.Rendering.RecordingPainter",
        "Tarnwick.Platform.Rendering.NullPainter", "Tarnwick.Effects.UIButtonColorController",
    ];

    // The namespaces of everything a run reads: its rules, physics, spawning, input and canvas, the shapes' outlines.
    static readonly string[] RunNamespaces =
    [
        "Tarnwick.Platform.Core", "Tarnwick.Platform.Physics", "Tarnwick.Platform.Pooling", "Tarnwick.Platform.Device",
        "Tarnwick.Platform.UI", "Tarnwick.Platform.Rendering", "Tarnwick.Run", "Tarnwick.Scenes", "Tarnwick.Shared",
        "Tarnwick.Replays", "Tarnwick.Services.Ads", "Tarnwick.Effects", "Tarnwick.Bot",
    ];

    static readonly string[] RunTypes = ["Tarnwick.Art.ShapeArt"];

    static bool OnRunPath(TypeDefinition t)
    {
        string name = (t.DeclaringType is { } outer ? Outermost(t) : t).FullName;
        if (Excluded.Contains(name)) return false;
        if (RunTypes.Contains(name)) return true;
        string ns = (t.DeclaringType is null ? t : Outermost(t)).Namespace;
        return RunNamespaces.Contains(ns);
    }

    static TypeDefinition Outermost(TypeDefinition t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    static bool IsForbidden(MethodReference m)
    {
        string type = m.DeclaringType.FullName;
        if (type is "System.Math" or "System.MathF" or "System.Double" or "System.Single" or "System.Half")
            return Transcendental.Contains(m.Name);
        // The vector library's rotations call the C library's sine and cosine underneath.
        if (type.StartsWith("System.Numerics.", StringComparison.Ordinal))
            return m.Name.StartsWith("CreateRotation", StringComparison.Ordinal) || m.Name is "CreateFromAxisAngle" or "CreateFromYawPitchRoll" or "Slerp";
        return false;
    }

    // Orders that depend on hash codes: the codes themselves, and the collections that enumerate by them.
    static bool OrdersByHash(MethodReference m)
    {
        string type = m.DeclaringType.FullName;
        if (m.Name == "GetHashCode" && type is "System.Runtime.CompilerServices.RuntimeHelpers" or "System.Object") return true;
        return m.Name == "GetEnumerator" && (type.StartsWith("System.Collections.Concurrent.", StringComparison.Ordinal) || type == "System.Collections.Hashtable");
    }

    static IEnumerable<(string Where, string Call)> Calls(System.Reflection.Assembly assembly, Func<MethodReference, bool> bad, Func<TypeDefinition, bool> include) =>
        Calls(assembly.Location, bad, include);

    static IEnumerable<(string Where, string Call)> Calls(string path, Func<MethodReference, bool> bad, Func<TypeDefinition, bool> include)
    {
        using var module = ModuleDefinition.ReadModule(path);
        var found = new List<(string, string)>();
        foreach (var type in module.GetTypes().Where(include))
            foreach (var method in type.Methods.Where(m => m.HasBody))
                foreach (var ins in method.Body.Instructions)
                    if (ins.OpCode.FlowControl == FlowControl.Call && ins.Operand is MethodReference callee && bad(callee))
                        found.Add(($"{type.FullName}.{method.Name}", $"{callee.DeclaringType.Name}.{callee.Name}"));
        return found;
    }

    static readonly System.Reflection.Assembly[] Ours = [typeof(GameHost).Assembly, typeof(TarnwickGame).Assembly];

    [Fact]
    public void Nothing_on_the_run_path_calls_the_C_librarys_transcendental_functions()
    {
        var calls = Ours.SelectMany(a => Calls(a, IsForbidden, OnRunPath)).ToList();
        Assert.True(calls.Count == 0, string.Join("\n", calls.Select(c => $"{c.Where} calls {c.Call}")));
    }

    [Fact]
    public void Nothing_on_the_run_path_orders_by_hash_codes()
    {
        var calls = Ours.SelectMany(a => Calls(a, OrdersByHash, OnRunPath)).ToList();
        Assert.True(calls.Count == 0, string.Join("\n", calls.Select(c => $"{c.Where} calls {c.Call}")));
    }

    // The check must see a call where there is one, or it passes by seeing nothing.
    [Fact]
    public void The_check_finds_the_calls_of_the_drawing_code()
    {
        var painter = Calls(typeof(GameHost).Assembly, IsForbidden, t => t.FullName == "Tarnwick.Platform.Rendering.SpritePainter").ToList();
        Assert.Contains(painter, c => c.Call is "MathF.Sin" or "MathF.Cos");
        Assert.True(Ours.SelectMany(a => Calls(a, _ => true, OnRunPath)).Count() > 1000, "the run's types hold no calls: the filter sees nothing");
    }

    /// <summary>
    /// The physics library does call them. Its shape builders, decompositions other than the one the platform uses,
    /// explosions and buoyancy are never called by the platform (checked here). What is left is the turn of a body:
    /// its angle becomes a rotation (sine, cosine) and back (atan2). Every body of a run has its rotation locked or
    /// none to begin with, so every such call is at angle 0 (sin 0 = 0, cos 0 = 1, atan2(0, 1) = 0, exactly, in every
    /// C library): checked at every frame of a bot's runs.
    /// </summary>
    [Fact]
    public void The_physics_library_calls_them_only_at_angle_zero()
    {
        string library = Path.Combine(Path.GetDirectoryName(typeof(PhysicsWorld).Assembly.Location)!, "Aether.Physics2D.dll");
        var sites = Calls(library, IsForbidden, _ => true).Select(s => s.Where).ToHashSet();
        Assert.Contains("nkast.Aether.Physics2D.Common.Complex.FromAngle", sites);
        var turning = new HashSet<string> { "nkast.Aether.Physics2D.Common.Complex.FromAngle", "nkast.Aether.Physics2D.Common.Complex.get_Phase", "nkast.Aether.Physics2D.Common.Complex.set_Phase" };
        var direct = Calls(typeof(GameHost).Assembly, m => sites.Contains(m.DeclaringType.FullName + "." + m.Name) && !turning.Contains(m.DeclaringType.FullName + "." + m.Name), _ => true).ToList();
        Assert.True(direct.Count == 0, string.Join("\n", direct.Select(c => $"{c.Where} calls {c.Call}")));

        using var f = new RunFixture(rngSeed: 21);
        var bot = new AutoplayBot(f.Host, 21, slip: 0.2f);
        int frames = 0;
        var world = f.Host.Physics;
        while (frames++ < 6000)
        {
            f.Host.Step();
            foreach (var b in world.Bodies)
            {
                Assert.Equal((0f, 0f), b.EngineTurn);
            }
        }
        Assert.True(world.BodyCount > 10);
        bot.Detach();
    }
}
