using System.Reflection;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>The game declares its shapes and pictures; the window must have a drawing for each of them.</summary>
public sealed class DeclaredLooksTests
{
    public static TheoryData<string> GameMeshes() => Declared<Mesh>();
    public static TheoryData<string> GameIcons() => Declared<Icon>();

    private static TheoryData<string> Declared<T>()
    {
        var names = new TheoryData<string>();
        foreach (var f in typeof(GameLooks).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.FieldType == typeof(T)) names.Add(f.Name);
        return names;
    }

    private static T Look<T>(string field) => (T)typeof(GameLooks).GetField(field)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(GameMeshes))]
    public void EveryMeshTheGameDeclaresHasADrawing(string field) =>
        Assert.True(SceneRenderer.HasDrawing(Look<Mesh>(field)), $"the window cannot draw GameLooks.{field}");

    [Theory]
    [MemberData(nameof(GameIcons))]
    public void EveryIconTheGameDeclaresHasADrawing(string field) =>
        Assert.True(MaterialTextures.HasDrawing(Look<Icon>(field)), $"the window cannot draw GameLooks.{field}");

    [Fact]
    public void LooksAreKnownByReference_NotByName()
    {
        Assert.True(SceneRenderer.HasDrawing(Mesh.Cube) && SceneRenderer.HasDrawing(Mesh.Slab));
        // Another object of the same name is another look: it falls back to a box, never to the bomb's drawing.
        Assert.False(SceneRenderer.HasDrawing(new Mesh(GameLooks.Bomb.name)));
        Assert.False(MaterialTextures.HasDrawing(new Icon(GameLooks.Cat.name)));
    }
}
