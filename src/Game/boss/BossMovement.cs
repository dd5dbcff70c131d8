using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// The boss's stepped hover: intervalo small steps up, frequencia seconds apart, a rest of
/// repouso seconds after the last one, the same steps down, a rest, and so on, forever.
public sealed class BossMovement : Behaviour
{
    public float amplitude;
    public float intervalo;
    public float frequencia;
    public float repouso;
    public float tempoDecorrido;
    public Vector2 movimentoUp;
    public Vector2 movimentoDown;
    public int i;
    public bool cima;

    protected override void FirstTick()
    {
        movimentoUp = new Vector2(0, amplitude);
        movimentoDown = new Vector2(0, -amplitude);
        cima = true;
    }

    protected override void PhysicsTick()
    {
        float t = tempoDecorrido + Time.fixedDeltaTime;
        tempoDecorrido = t;
        if (intervalo > i)
        {
            if (t > frequencia)
            {
                Axes.Translate(obj, cima ? movimentoUp : movimentoDown);
                tempoDecorrido = 0;
                i += 1;
            }
        }
        // The clock runs on through the rest, so with repouso ≥ frequencia the next stroke's
        // first step comes on the very next tick.
        else if (t > repouso)
        {
            i = 0;
            cima = !cima;
        }
    }
}
