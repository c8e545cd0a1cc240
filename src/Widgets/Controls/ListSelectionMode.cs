/*
 * Decides whether a click in UIList moves its selection to the clicked item.
 */
namespace Widgets;

public enum ListSelectionMode { None, Single }
