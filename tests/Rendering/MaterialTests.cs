/*
 * Checks materials, the shader path with named floats and colours that renderers draw with. The
 * first tests cover values in memory and who shares them: a copied material and a renderer's
 * OwnMaterial must not write back to their source. The others parse broken JSON and load the
 * game's own material files, for which a runtime is started first and shut down in a finally
 * block.
 */
using Gancho.Platform.Hosting;
using System.Numerics;
using Gancho.Game;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void ParametersAreKeptWithNeutralDefaultsAndCopiesAreIndependent()
    {
        var m = new Material("m", "shaders/dissolve.fs");
        // An unset float reads as 0 and an unset colour as white, which changes nothing when
        // multiplied in. Reading does not create the entry, so HasFloat can still tell unset from
        // a stored 0.
        Assert.Equal(0, m.GetFloat("_TeleportValue"));
        Assert.Equal(Vector4.One, m.GetColor("_Color"));
        Assert.False(m.HasFloat("_TeleportValue"));

        m.SetFloat("_TeleportValue", 0.25f);
        // The color property and the "_Color" parameter are one value: it is written here through
        // the property and read below by name.
        m.color = new Vector4(1, 0, 0, 100 / 255f);
        var copy = new Material(m);
        copy.SetFloat("_TeleportValue", 0.75f);
        copy.SetColor("_Color", Vector4.Zero);

        Assert.Equal(0.25f, m.GetFloat("_TeleportValue"));
        Assert.Equal(new Vector4(1, 0, 0, 100 / 255f), m.GetColor("_Color"));
        Assert.Equal(0.75f, copy.GetFloat("_TeleportValue"));
        Assert.Equal("shaders/dissolve.fs", copy.shader);
    }

    [Fact]
    public void RenderersMakeTheirOwnCopyOnce()
    {
        var runtime = Run.Start(Path.GetTempPath());
        try
        {
            runtime.CreateScene("Test");
            var shared = new Material("shared");
            var a = new SceneObject("a").AddComponent<SpriteRenderer>();
            var b = new SceneObject("b").AddComponent<SpriteRenderer>();
            a.material = b.material = shared;

            // The first call gives a its own copy and later calls return that same one, so values
            // set on it last. Renderer b goes on using the shared material, which must not gain
            // the new value.
            var own = a.OwnMaterial();
            own.SetFloat("_Pixels", 32);

            Assert.Same(own, a.OwnMaterial());
            Assert.Same(shared, b.material);
            Assert.False(shared.HasFloat("_Pixels"));
        }
        finally { runtime.Shutdown(); }
    }

    [Theory]
    [InlineData("""{ "shader": "shaders/none.fs" }""", "shader \"shaders/none.fs\" not found")]
    [InlineData("""{ "floats": { "_Pixels": "many" } }""", "floats._Pixels is not a number")]
    [InlineData("""{ "colors": { "_Color": "red" } }""", "colors._Color is not a colour")]
    [InlineData("""{ "colour": {} }""", "unknown key \"colour\"")]
    [InlineData("""{ "floats": """, "not valid JSON")]
    public void BrokenMaterialFilesAreReported(string json, string problem)
    {
        // The last argument answers whether a shader file exists. It says no to all paths, which
        // is what makes the first row fail; the other rows name no shader and break earlier or
        // elsewhere. Assert.Throws takes this exact exception type, not a derived one.
        var e = Assert.Throws<InvalidDataException>(() => Material.Parse("shaders/Bad.material.json", json, _ => false));
        Assert.StartsWith("shaders/Bad.material.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void ShippedMaterialsLoadWithTheirParameters()
    {
        var runtime = GameSetup.StartRuntime(GameSetup.DefaultDataRoot);
        try
        {
            var player = Assets.Load<Material>("shaders/Player.material.json");
            Assert.Equal("shaders/dissolve.fs", player.shader);
            Assert.Equal(1, player.GetFloat("_TeleportValue"));
            Assert.Equal(32, Assets.Load<Material>("shaders/Dissolve.material.json").GetFloat("_Pixels"));
            Assert.Equal(new Vector4(1, 0, 0, 0), Assets.Load<Material>("shaders/Flash.material.json").color);
            Assert.Equal("shaders/tint.fs", Assets.Load<Material>("shaders/Tint.material.json").shader);
            Assert.Equal("shaders/pixelate.fs", Assets.Load<Material>("shaders/Pixelate.material.json").shader);
            var target = Assets.Load<RenderTexture>("shaders/Pixelized.target.json");
            // The aspect follows from the size: 256 / 128 = 2.
            Assert.Equal((256, 128, 2f), (target.width, target.height, target.aspect));
        }
        finally { runtime.Shutdown(); }
    }
}
