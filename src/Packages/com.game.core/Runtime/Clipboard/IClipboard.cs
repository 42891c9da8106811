/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    void SetText(string str);

    string GetText();
}
