using Gancho.Platform.Rendering;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The menu's pulsing light: its inner radius grows for 0.2 s and shrinks for 0.2 s.
public sealed class LuzMenu : Behaviour
{
    public Light2D? pointLight;
    public float time;
    public int aumentar;

    protected override void FirstTick()
    {
        pointLight = GetComponent<Light2D>();
        aumentar = 1;
    }

    protected override void PhysicsTick()
    {
        time += Time.fixedDeltaTime;
        if (time >= 0.2f)
        {
            time = 0;
            aumentar = -aumentar;
        }
        if (pointLight is not null) pointLight.innerRadius += aumentar * 0.04f;
    }
}
