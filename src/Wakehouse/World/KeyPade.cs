using System.Collections;

namespace Wakehouse.World;

/// <summary>
/// The code lock by the bookcase. Tapping it opens the on-screen keypad; the right code closes the panel and
/// opens the book door beside it (child 1 of the keypad's parent). There is no solved state: the code can be
/// entered again and the door clip is queued again.
/// </summary>
public sealed class KeyPade : Behaviour
{
    private const string Code = "7304";

    private SceneObject PasswordPanel = null!;
    private Text CodeText = null!;
    private string CodeValue = "";

    protected override void Start() => CodeText.text = CodeValue;

    /// <summary>The on-screen keypad, for whoever has to put it away for a moment (the pause on focus loss).</summary>
    public SceneObject Panel => PasswordPanel;

    protected override void OnTapped() => PasswordPanel.SetActive(true);

    public void No(string No)
    {
        CodeValue += No;
        // A fifth character throws the whole entry away, the new character with it.
        if (CodeValue.Length > 4) CodeValue = "";
        CodeText.text = CodeValue;
    }

    /// <summary>Checks the entry; it stays as typed either way.</summary>
    public void EnterCode()
    {
        if (CodeValue == Code)
        {
            Log.Info("Correct");
            StartCoroutine(CorrectPassword());
        }
        else
        {
            Log.Info("Encorrect");
            StartCoroutine(WrongPassword());
        }
    }

    public void ClearCode()
    {
        CodeValue = "";
        CodeText.text = CodeValue;
    }

    public void ClosePanel() => PasswordPanel.SetActive(false);

    /// <summary>Opens the door as if the code had been typed (a chapter that starts past the keypad).</summary>
    public void CorrectCode() => StartCoroutine(CorrectPassword());

    private IEnumerator CorrectPassword()
    {
        CodeText.text = "<color=green>Access Granted</color>";
        yield return new WaitForSeconds(1f);
        CodeText.text = CodeValue;
        PasswordPanel.SetActive(false);
        yield return new WaitForSeconds(0.5f);
        SceneObject.Parent!.GetChild(1).GetComponent<Animation>()!.PlayQueued("BookDoorOpen");
    }

    // Digits typed meanwhile show at once; when the message's second is up the entry is shown again.
    private IEnumerator WrongPassword()
    {
        CodeText.text = "<color=red>Access Denied</color>";
        yield return new WaitForSeconds(1f);
        CodeText.text = CodeValue;
    }
}
