/// <summary>The colours an alert banner can glow in; indices into <c>HUDAlert.hudAlertColor</c>.</summary>
public enum HUDAlertColor
{
    RED = 0,
    GREEN = 1,
    YELLOW = 2,
}
