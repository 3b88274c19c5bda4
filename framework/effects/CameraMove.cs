/*
 * Polls the keyboard each frame and moves its object by at most one unit per second and turns it
 * by 30 degrees per second, after Start has set its height to 1.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>Debug mover: arrows or WASD move along the object's right and forward, Q and E turn it about the world up.</summary>
public sealed class CameraMove : Behaviour
{
    public bool rotLeft;
    public bool rotRight;

    protected override void Start()
    {
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(p.x, 1f, p.z);
    }

    /// <summary>
    /// Opposite directions cancel to 0, and holding both keys of one direction still counts as 1.
    /// </summary>
    private static float Axis(KeyCode plus, KeyCode plusAlt, KeyCode minus, KeyCode minusAlt) =>
        (Input.GetKey(plus) || Input.GetKey(plusAlt) ? 1f : 0f) - (Input.GetKey(minus) || Input.GetKey(minusAlt) ? 1f : 0f);

    protected override void Update()
    {
        float h = Axis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow);
        float v = Axis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow);
        Vector3 move = Transform.Right * h + Transform.Forward * v;
        // Two directions at once give a length of about 1.41; normalizing keeps diagonal movement
        // as fast as straight.
        if (move.Magnitude > 1f) move = move.Normalized;
        Transform.Position += move * Time.DeltaTime;
        rotLeft = Input.GetKey(KeyCode.Q);
        rotRight = Input.GetKey(KeyCode.E);
        if (rotLeft) Transform.Rotate(new Vector3(0f, -30f * Time.DeltaTime, 0f), worldSpace: true);
        if (rotRight) Transform.Rotate(new Vector3(0f, 30f * Time.DeltaTime, 0f), worldSpace: true);
    }
}
