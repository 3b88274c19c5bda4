/*
 * Drives a shock wave shader in two phases after InitBomb arms it. While Bombing is set, Update
 * grows curWaveDistance until it passes maxWaveDis; then totalFactor shrinks until the component
 * reports back and destroys itself. Before InitBomb, Update returns without touching the material.
 */
using Brindlow.Engine;

namespace Corrane;

/// <summary>A shock wave that runs out from a point, then fades and removes itself, calling back once.</summary>
public sealed class BombWaveEffect : PostEffectsBase, IRenderImageHandler
{
    public float totalFactor = 2f;
    public float waveSpeed = 1.2f;
    public float waveWidth = 0.2f;
    public float maxWaveDis = 2f;
    public Vector4 startPos = new(0.5f, 0.5f, 0f, 0f);
    public float curWaveDistance;
    public bool Bombed;
    public bool Bombing;
    public ACTION? onFinished;
    private bool _finished;

    protected override string ShaderName => "Effect/BombWave";

    public void InitBomb(Vector3 bombPoint, float strength, float width, float size, float speed)
    {
        waveWidth = width;
        maxWaveDis = size;
        totalFactor = strength;
        waveSpeed = speed;
        Vector2 v = ViewportOf(bombPoint);
        startPos = new Vector4(v.x, v.y, 0f, 0f);
        Bombed = true;
        Bombing = true;
    }

    public void SetFinishCallback(ACTION? callback) => onFinished = callback;

    protected override void Update()
    {
        if (!Bombed || _finished) return;
        if (Bombing)
        {
            curWaveDistance += Dt * waveSpeed;
            if (maxWaveDis < curWaveDistance) Bombing = false;
        }
        else
        {
            // Takes a tenth off per frame, whatever the frame time: a strength of 2 becomes 1.8,
            // then 1.62, and reaches 0.01 after 51 frames.
            totalFactor = Mathf.Lerp(totalFactor, 0f, 0.1f);
            if (totalFactor <= 0.01f)
            {
                // The flag and the cleared field come before the call, so a callback that
                // re-enters cannot run twice; an exception is logged so that Destroy is still
                // reached.
                _finished = true;
                ACTION? done = onFinished;
                onFinished = null;
                try { done?.Invoke(); }
                catch (Exception e) { Debug.LogException(e); }
                Destroy(this);
            }
        }
        Material? mat = material;
        if (mat is null) return;
        mat.SetFloat("_totalFactor", totalFactor);
        mat.SetFloat("_curWaveDis", curWaveDistance);
        mat.SetVector("_startPos", startPos);
        mat.SetFloat("_waveWidth", waveWidth);
    }
}
