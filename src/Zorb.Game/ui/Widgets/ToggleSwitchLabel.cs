namespace Zorb.Game;

/// <summary>Shows one object while its toggle is on and another while it is off.</summary>
public sealed class ToggleSwitchLabel : MonoBehaviour
{
    public GameObject? OnGo;
    public GameObject? OffGo;

    protected override void Start()
    {
        var toggle = GetComponent<Toggle>();
        if (toggle is null) return;
        toggle.onValueChanged.AddListener(OnClickToggle);
        OnClickToggle(toggle.isOn);
    }

    public void OnClickToggle(bool isOn)
    {
        OnGo?.SetActive(isOn);
        OffGo?.SetActive(!isOn);
    }
}
