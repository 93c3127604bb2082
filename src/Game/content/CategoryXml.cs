namespace Game.Struct;

/// <summary>One "tab" element of the tabs file.</summary>
public class CategoryXml
{
    public string en = "";
    public string ru = "";
    public string es = "";
    public string pt = "";
    public int id;
    public string title = "";
    public bool isStarting;
}
