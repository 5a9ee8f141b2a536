using Quorvela.Engine;

/// <summary>
/// The app's one message box, in three forms: waiting (title and a spinner, no button, taken down by its
/// owner), information (OK) and question (Yes and No). Every showing is a fresh popup; a button runs its
/// callback first, while the popup is still fully shown, and then closes it.
/// </summary>
/// <example>
/// <code>CanvasMessage.Show("APAGAR CONTEÚDO", "CONTEÚDO APAGADO COM SUCESSO", () => { });</code>
/// </example>
public sealed class CanvasMessage : ScalingPopup
{
    public Text textTitle = null!;
    public Text textMessage = null!;
    public Button buttonYes = null!;
    public Button buttonNo = null!;
    public Button buttonOk = null!;
    public Image imageWaiting = null!;
    public Action? callbackYes;
    public Action? callbackNo;
    public Action? callbackOk;

    /// <summary>The waiting form; the caller keeps it and calls <see cref="ClosePopup"/> when the wait is over.</summary>
    public static CanvasMessage Show(string title, string message)
    {
        var popup = Create<CanvasMessage>(TemplateNames.MESSAGE);
        popup.Configure(title, message);
        return popup;
    }

    /// <summary>The information form; <paramref name="callbackOk"/> runs when OK is pressed.</summary>
    public static CanvasMessage Show(string title, string message, Action callbackOk)
    {
        var popup = Create<CanvasMessage>(TemplateNames.MESSAGE);
        popup.Configure(title, message, callbackOk);
        return popup;
    }

    /// <summary>The question form.</summary>
    public static CanvasMessage Show(string title, string message, Action callbackYes, Action callbackNo)
    {
        var popup = Create<CanvasMessage>(TemplateNames.MESSAGE);
        popup.Configure(title, message, callbackYes, callbackNo);
        return popup;
    }

    /// <summary>Waiting form: the message is kept but stays hidden; only the spinner shows under the title.</summary>
    public void Configure(string title, string message)
    {
        textTitle.text = title;
        textMessage.text = message;
        imageWaiting.gameObject.SetActive(true);
    }

    public void Configure(string title, string message, Action callbackOk)
    {
        textTitle.text = title;
        textMessage.text = message;
        this.callbackOk = callbackOk;
        textMessage.gameObject.SetActive(true);
        buttonOk.gameObject.SetActive(true);
    }

    public void Configure(string title, string message, Action callbackYes, Action callbackNo)
    {
        textTitle.text = title;
        textMessage.text = message;
        this.callbackYes = callbackYes;
        this.callbackNo = callbackNo;
        textMessage.gameObject.SetActive(true);
        buttonYes.gameObject.SetActive(true);
        buttonNo.gameObject.SetActive(true);
    }

    protected override void Start() => OpenPopup();

    /// <summary>Closes the popup, unless it is still opening or already closing.</summary>
    public void ClosePopup() => ClosePopupAnimated();

    public void OnClickYes()
    {
        callbackYes?.Invoke();
        ClosePopup();
    }

    public void OnClickNo()
    {
        callbackNo?.Invoke();
        ClosePopup();
    }

    public void OnClickOk()
    {
        callbackOk?.Invoke();
        ClosePopup();
    }
}
