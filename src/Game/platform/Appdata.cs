/// <summary>The portrait notice's answer: the current version, its size and the address its update button opens.</summary>
[Serializable]
public sealed class Appdata
{
    public string downloadSize = "";
    public string version = "";
    public string appUrl = "";
}
