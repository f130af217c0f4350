namespace Zentra.App.Screens.Text;

/// <summary>
/// Marks a text that reports a failure of the app's own. Such texts say in full sentences what went wrong, then what
/// the user can do (or that nothing is needed); a test holds every marked text to that.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ErrorTextAttribute : Attribute;
