using System.Reflection;
using System.Reflection.Emit;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;

namespace Tarnwick.Tests.Platform;

/// <summary>Raylib stays behind the hosts and the audio backend, so every behaviour runs headless unchanged.</summary>
public class LayerTests
{
    static readonly Assembly PlatformAssembly = typeof(GameHost).Assembly;
    static readonly Assembly RaylibAssembly = typeof(Raylib_cs.Raylib).Assembly;

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void Only_the_hosts_and_the_audio_backend_use_raylib_types()
    {
        var offenders = PlatformAssembly.GetTypes()
            .Where(t => !MayUseRaylib(t) && UsesRaylib(t))
            .Select(t => t.FullName)
            .ToList();

        Assert.Empty(offenders);
    }

    [Theory]
    [InlineData(typeof(WindowedHost))]
    [InlineData(typeof(RaylibAudioBackend))]
    public void The_check_sees_raylib_where_it_is(Type user) => Assert.True(UsesRaylib(user));

    static bool MayUseRaylib(Type t)
    {
        while (t.DeclaringType is { } outer) t = outer;
        return t.Namespace == typeof(WindowedHost).Namespace || t == typeof(RaylibAudioBackend);
    }

    static bool UsesRaylib(Type t)
    {
        if (IsRaylib(t.BaseType) || t.GetInterfaces().Any(IsRaylib)) return true;
        if (t.GetFields(Declared).Any(f => IsRaylib(f.FieldType))) return true;
        foreach (var m in t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)))
        {
            if (m is MethodInfo info && IsRaylib(info.ReturnType)) return true;
            if (m.GetParameters().Any(p => IsRaylib(p.ParameterType))) return true;
            if (BodyUsesRaylib(t, m)) return true;
        }
        return false;
    }

    static bool IsRaylib(Type? t)
    {
        if (t is null) return false;
        if (t.Assembly == RaylibAssembly) return true;
        if (t.HasElementType && IsRaylib(t.GetElementType())) return true;
        return t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(IsRaylib);
    }

    // Walks the method's IL and resolves every member and type it names.
    static bool BodyUsesRaylib(Type owner, MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) return false;
        var typeArgs = owner.IsGenericType ? owner.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    var member = owner.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    if (member is Type named ? IsRaylib(named) : IsRaylib(member?.DeclaringType)) return true;
                    if (member is FieldInfo f && IsRaylib(f.FieldType)) return true;
                    if (member is MethodInfo mi && (IsRaylib(mi.ReturnType) || mi.GetParameters().Any(p => IsRaylib(p.ParameterType)))) return true;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    at += op.OperandType switch
                    {
                        OperandType.InlineNone => 0,
                        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                        OperandType.InlineVar => 2,
                        OperandType.InlineI8 or OperandType.InlineR => 8,
                        _ => 4,
                    };
                    break;
            }
        }
        return false;
    }
}
