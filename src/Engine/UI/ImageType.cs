/*
 * Selects whether Slider drives an image's fill amount or its anchor.
 */
namespace TugOfWool.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}
