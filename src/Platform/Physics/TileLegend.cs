using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Gancho.Platform.Physics;

/// One character of a tile map's legend: what the cells written with it are.
public sealed class TileLegend
{
    public const string Solid = "solid", Hazard = "hazard", Decor = "decor";

    string symbol = "#";
    string kindName = Solid;

    /// The character standing for the cell in the rows.
    public string @char
    {
        get => symbol;
        set
        {
            if (value is null || value.Length != 1) throw new FormatException($"\"char\" is one character, got \"{value}\"");
            symbol = value;
        }
    }

    /// "solid" (terrain), "hazard" (a sensor tagged `tag`) or "decor" (drawn only).
    public string kind
    {
        get => kindName;
        set
        {
            if (value is not (Solid or Hazard or Decor))
                throw new FormatException($"\"kind\" is \"{Solid}\", \"{Hazard}\" or \"{Decor}\", got \"{value}\"");
            kindName = value;
        }
    }

    /// The picture the renderer draws for the cell.
    public string tile = "";
    /// The tag of a hazard's sensor ("Espinho" for spikes).
    public string tag = "Untagged";
    /// The layer of a hazard's sensor; empty for the map's own layer.
    public string layer = "";

    public override string ToString() => $"'{symbol}' {kindName} {tile}";
}
