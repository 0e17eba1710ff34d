namespace Varnok.Host.Ui;

/// <summary>A component that places the rectangles of its object's children before they are drawn. Main thread.</summary>
public interface IUiLayout
{
    /// <summary>Sets the children's anchors, positions and sizes, and perhaps the own size.</summary>
    void Arrange();
}
