/// <summary>
/// Kinds of UI page. The application names no members: pages and their buttons carry the integer values that the
/// content gives them.
/// </summary>
public enum PageType
{
}
