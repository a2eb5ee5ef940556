namespace Zorv.Engine.UI;

/// <summary>
/// Shows a message dialog (a title, a body and one button that closes it). <see cref="Show"/> returns at once;
/// the dialog stays up until the user closes it, and dialogs shown meanwhile wait their turn.
/// </summary>
/// <remarks>Main thread. The UI's <see cref="MessageDialog"/> implements it; native services route their dialogs here.</remarks>
public interface IDialogPresenter
{
    void Show(string title, string body);
}
