using System.Numerics;
using Gancho.Platform.Physics;
using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;
using Gancho.Platform.Storage;

namespace Gancho.Game;

/// The red flash showing the grapple's reach when a launch finds no pivot: a fan of rays from a
/// point, each cut where a wall on layerMask blocks it, fading out in about 1.31 s. One for the
/// whole run. Its object stays at the world origin, unturned and unscaled, because the fan's
/// vertices are world points.
public sealed class FieldOfView : Behaviour
{
    static FieldOfView? instanceRef;
    public static FieldOfView? instance { get => instanceRef.Live(); private set => instanceRef = value; }

    public LayerMask layerMask;
    public Mesh? mesh;
    public Vector3 origin;
    public float fov = 360;
    public int rayCount = 90;
    public float angle;
    public float angleIncrease;
    public float viewDistance = 5;
    public Material? mat;

    static readonly Vector4 Invisible = new(1, 0, 0, 0);
    static readonly Vector4 Flash = new(1, 0, 0, 100 / 255f);

    protected override void Created()
    {
        if (instance is null) instance = this;
        else SceneObject.Destroy(obj);
        obj.MarkSurviveLoads();
        if (GameMaster.fov is null) GameMaster.fov = this;
    }

    protected override void FirstTick()
    {
        mesh = new Mesh();
        var display = GetComponent<MeshRenderer>();
        if (display is null) Log.Error($"{obj.path}: FieldOfView has no MeshRenderer to show its flash");
        else display.mesh = mesh;
        mat = display?.OwnMaterial() ?? new Material(obj.name);
        mat.color = Invisible;
        angleIncrease = fov / rayCount;
    }

    protected override void LateTick()
    {
        mesh?.RecalculateBounds();
        if (mat is null) return;
        var c = mat.color;
        if (c.W > 0) mat.color = new Vector4(1, 0, 0, c.W - 0.3f * Time.deltaTime);
    }

    /// Rebuilds the fan around origin and shows it at full strength, even mid-fade.
    public void FlashView(Vector3 origin)
    {
        if (mesh is null || mat is null) return;
        if (rayCount < 1)
        {
            Log.Error($"{obj.path}: FieldOfView.rayCount is {rayCount}; a fan needs at least one step");
            return;
        }
        // Reduced flashes: a faint fan that still shows the reach.
        mat.color = PlayerSettings.reducedFlashes ? Flash with { W = Flash.W / 3 } : Flash;
        angle = 0;

        var vertices = new Vector3[rayCount + 2];
        var uv = new Vector2[vertices.Length];
        var triangles = new int[rayCount * 3];
        vertices[0] = origin;
        var from = new Vector2(origin.X, origin.Y);
        int t = 0;
        // Rays turn clockwise from +x; with a fov of 360 the first and the last coincide.
        for (int k = 0; k <= rayCount; k++)
        {
            int v = k + 1;
            var d = GetVectorFromAngle(angle);
            var hit = Physics2D.Raycast(from, new Vector2(d.X, d.Y), viewDistance, layerMask);
            vertices[v] = hit ? new Vector3(hit.point, 0) : origin + d * viewDistance;
            if (k > 0)
            {
                triangles[t++] = 0;
                triangles[t++] = v - 1;
                triangles[t++] = v;
            }
            angle -= angleIncrease;
        }
        mesh.vertices = vertices;
        mesh.uv = uv;
        mesh.triangles = triangles;
    }

    public Vector3 GetVectorFromAngle(float angle)
    {
        float a = angle * 0.017453292f;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
    }

    public void SetOrigin(Vector3 origin) => this.origin = origin;
}
