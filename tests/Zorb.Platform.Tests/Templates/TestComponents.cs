using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Templates;

public enum Mood { Calm, Happy, Angry }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>Plain data as an animation clip or particle settings would be.</summary>
public sealed class KeyData
{
    public string name = "";
    public float[] times = [];
    public Color tint = Color.white;
    public Vector2 offset;
    public List<KeyData>? children;
}

/// <summary>A field of every kind a template can set.</summary>
public sealed class KindsProbe : MonoBehaviour
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string label = "";
    public string? maybe = "x";
    public Mood mood;
    public Sides sides;
    public Color tint;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Rect area;
    public int[] numbers = [];
    public List<string> words = new();
    public int? optional;
    public KeyData? data;
    public List<KeyData> records = new();
    public Sprite? icon;
    public Texture2D? picture;
    public GameObject? cellTemplate;
    public int Level { get; set; }
    public int ReadOnlyLevel => Level;
    public readonly int fixedValue = 3;
}

/// <summary>Holds references of every shape to other nodes.</summary>
public sealed class RefHolder : MonoBehaviour
{
    public GameObject? node;
    public Transform? place;
    public RectTransform? rect;
    public Text? title;
    public KindsProbe? probe;
    public Text[] labels = [];
    public List<GameObject> nodes = new();
    public int notARef;
}

/// <summary>A listener list that copies do not share, as a button's click event.</summary>
public sealed class ClickEvent : ICloneOnInstantiate
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void Invoke() { foreach (var l in listeners) l(); }
    public int Count => listeners.Count;
    public object CloneForInstantiate() => new ClickEvent();
}

/// <summary>A button-like component whose event must not be shared by copies.</summary>
public sealed class Clicker : MonoBehaviour
{
    public ClickEvent onClick = new();
    public GameObject? target;
    public static readonly List<string> awakened = new();
    protected internal override void Awake() => awakened.Add(gameObject.name);
}
