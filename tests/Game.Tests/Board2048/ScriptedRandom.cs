namespace Tavisk.Game.Tests.Board2048;

/// <summary>Hands out fixed draws and records the ranges asked for.</summary>
internal sealed class ScriptedRandom(params int[] draws) : Random
{
    private int next;

    public List<(int Min, int Max)> Calls { get; } = [];

    public override int Next(int minValue, int maxValue)
    {
        Calls.Add((minValue, maxValue));
        return draws[next++];
    }
}
