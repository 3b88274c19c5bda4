using Brindlow.Engine;

namespace Tavisk;

/// <summary>A few shared sprites for the scripts, set in the scene; no behaviour.</summary>
public class ButtonSprites : Behaviour
{
    public Sprite? GreenBg;
    public Sprite? BlueBg;
    public Sprite? YellowBg;
    public Sprite? CoinIcon;
    public Sprite? DiamondIcon;
}
