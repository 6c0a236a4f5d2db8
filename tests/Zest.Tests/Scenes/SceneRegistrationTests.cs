using System.Reflection;
using Zest.Game;
using Zest.Platform;

namespace Zest.Tests.Scenes;

/// <summary>
/// Every scene the game knows is registered by the one list in <see cref="GameSetup"/>: a builder whose
/// subsystem forgot to register it, or a scene name nothing builds, fails here instead of at a button.
/// </summary>
public sealed class SceneRegistrationTests : IDisposable
{
    // Modes whose scenes are still to be built: the menu already names them.
    static readonly HashSet<string> NotBuiltYet = [];

    readonly HeadlessHost _host = new();

    public SceneRegistrationTests() => GameSetup.Install(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>Static classes with a <c>Build(Scene)</c>: the scene builders of the game and the engine.</summary>
    public static TheoryData<string> Builders()
    {
        var data = new TheoryData<string>();
        foreach (var asm in new[] { typeof(GameSetup).Assembly, typeof(Scene).Assembly })
            foreach (var t in asm.GetTypes())
                if (t.IsAbstract && t.IsSealed && t.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, [typeof(Scene)]) != null)
                    data.Add(t.FullName!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Builders))]
    public void Every_scene_builder_has_a_name_and_is_registered_under_it(string builder)
    {
        var type = typeof(GameSetup).Assembly.GetType(builder) ?? typeof(Scene).Assembly.GetType(builder)!;
        var name = type.GetField("Name", BindingFlags.Public | BindingFlags.Static);
        Assert.True(name is { IsLiteral: true }, $"{builder} has no constant Name");
        var value = (string)name!.GetRawConstantValue()!;
        Assert.True(_host.Scenes.IsRegistered(value), $"{builder} builds '{value}', which no subsystem registers");
    }

    [Fact]
    public void Every_scene_name_is_registered_unless_its_mode_is_still_to_come()
    {
        var names = typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Contains(SceneNames.Menu, names);
        Assert.Equal(names.Count, names.Distinct().Count());
        var missing = names.Where(n => !NotBuiltYet.Contains(n) && !_host.Scenes.IsRegistered(n)).ToList();
        Assert.True(missing.Count == 0, "not registered: " + string.Join(", ", missing));
    }
}
