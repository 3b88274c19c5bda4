namespace Brindlow.Engine.Tests.Assets;

/// <summary>A component with one field of each saved shape; counts its wake-ups in a shared counter.</summary>
public class Holder : Behaviour
{
    public static int Awakes;

    public GameObject? target;
    public Holder? peer;
    public Transform? anchor;
    public List<GameObject> items = new();
    public Vector3 offset;
    public Color tint = Color.White;
    public Mood mood;
    public Stats stats = new();
    public Stats[] many = [];
    public TextAsset? text;
    public AudioClip? clip;
    public long big;
    [SerializeField] private float _speed;
    [NonSerialized] public int notSaved = 7;

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    protected override void Awake() => Awakes++;
}
