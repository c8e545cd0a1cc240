/*
 * Picks the axis along which UIList places and scrolls its items.
 */
namespace Widgets;

public enum ListLayoutType { SingleColumn, SingleRow }
