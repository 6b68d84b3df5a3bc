/*
 * Keys by which a camera handler looks up the behaviour it enables.
 */
namespace Orvandel.Core.Cameras;

public enum CameraGoals
{
    None = 0,
    Target = 1,
    Follow = 2,
}
