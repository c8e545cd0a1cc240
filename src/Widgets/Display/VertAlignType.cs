/*
 * Names where text sits vertically; Top, the zero value, is the default.
 */
namespace Widgets;

public enum VertAlignType { Top, Middle, Bottom }
