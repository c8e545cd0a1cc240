/*
 * Chooses what UIGraph paints and which points it counts as touched.
 */
namespace Widgets;

public enum ShapeType { Empty, Rect, Ellipse }
