using NetArchTest.Rules;
using Tarnwick.Platform.Audio;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;

namespace Tarnwick.Tests.Platform;

/// <summary>
/// Each outside library stays behind the part of the platform that wraps it: raylib behind the hosts and the
/// audio backend (so every behaviour runs headless unchanged), Aether behind physics, SQLite behind the stores.
/// The game itself sees none of them.
/// </summary>
public class LayerTests
{
    const string Raylib = "Raylib_cs";
    const string Aether = "nkast.Aether.Physics2D";
    const string Sqlite = "SQLitePCL";
    const string Platform = "Tarnwick.Platform";

    public static TheoryData<string, string[]> Wrappers => new()
    {
        { Raylib, [typeof(WindowedHost).Namespace!, typeof(RaylibAudioBackend).FullName!] },
        { Aether, [Platform + ".Physics"] },
        { Sqlite, [Platform + ".Storage", Platform + ".GameServices"] },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void Only_its_wrappers_in_the_platform_use_a_library(string library, string[] wrappers)
    {
        var rule = Types.InAssembly(typeof(GameHost).Assembly).That().DoNotResideInNamespace(wrappers[0]);
        foreach (string w in wrappers.Skip(1)) rule = rule.And().DoNotResideInNamespace(w);
        var result = rule.Should().NotHaveDependencyOn(library).GetResult();

        Assert.True(result.IsSuccessful, string.Join(", ", result.FailingTypeNames ?? []));
    }

    [Theory]
    [InlineData(Raylib)]
    [InlineData(Aether)]
    [InlineData(Sqlite)]
    public void The_game_uses_no_library_of_the_platform(string library)
    {
        var result = Types.InAssembly(typeof(TarnwickGame).Assembly).Should().NotHaveDependencyOn(library).GetResult();

        Assert.True(result.IsSuccessful, string.Join(", ", result.FailingTypeNames ?? []));
    }

    // The rules above pass as well when they see nothing: they must see each library where it is.
    [Theory]
    [InlineData(typeof(WindowedHost), Raylib)]
    [InlineData(typeof(RaylibAudioBackend), Raylib)]
    [InlineData(typeof(Tarnwick.Platform.Physics.PhysicsWorld), Aether)]
    [InlineData(typeof(Tarnwick.Platform.Storage.SqliteFile), Sqlite)]
    public void The_check_sees_a_library_where_it_is(Type user, string library)
    {
        var result = Types.InAssembly(user.Assembly).That().HaveName(user.Name).Should().HaveDependencyOn(library).GetResult();

        Assert.True(result.IsSuccessful);
        Assert.Single(Types.InAssembly(user.Assembly).That().HaveName(user.Name).GetTypes());
    }
}
