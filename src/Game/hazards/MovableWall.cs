using System.Numerics;
using Gancho.Platform.Scenes;

namespace Gancho.Game;

/// A wall that, once scene data sets isMoving, slides velocidade units per rendered frame along
/// direcao and stops exactly distancia units above where it started. It has no other stop and
/// never moves back.
public sealed class MovableWall : Behaviour
{
    public bool isMoving;
    public Vector2 direcao;
    public float velocidade;
    public int distancia;
    public float initialY;

    protected override void FirstTick() => initialY = obj.position.Y;

    protected override void Tick()
    {
        // Per frame, not per second; but a paused game holds it where it is.
        if (!isMoving || Time.deltaTime <= 0) return;
        Axes.Translate(obj, direcao * velocidade);
        float top = initialY + distancia;
        if (obj.position.Y > top)
        {
            obj.position = new Vector3(obj.position.X, top, 0);
            isMoving = false;
        }
    }
}
