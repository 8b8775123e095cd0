namespace Scamperoo.App;

/// <summary>
/// The headless player met a screen it does not know what to do with (a button that did not take its press, a screen
/// that never came): the play stops there and tells it in one line, like any other reason a play stops.
/// </summary>
public sealed class UnexpectedScreenException : InvalidOperationException
{
    public UnexpectedScreenException(string message) : base(message) { }

    public UnexpectedScreenException(string message, Exception inner) : base(message, inner) { }
}
