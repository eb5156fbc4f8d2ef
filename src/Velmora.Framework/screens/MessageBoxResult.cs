/*
 * Numbers the box answers, where Close reports Cancel, and the exit outcomes.
 */
namespace Tessary;

public enum MessageBoxResult
{
    None = 0,
    Yes = 1,
    No = 2,
    Cancel = 3,
}

public enum MessageBoxExitResult
{
    Success = 0,
    NoMessageBox = 1,
    IgnoreExit = 2,
    Fail = 3,
}
