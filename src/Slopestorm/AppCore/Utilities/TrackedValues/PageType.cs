/// <summary>
/// Kinds of UI page. No members are named here: pages and their buttons carry the integer values that the
/// content gives them.
/// </summary>
public enum PageType
{
}
