/*
 * Adds factories for the photo-tour and picture-check drivers to the caller's list; each driver is
 * built only when its factory gets a runtime.
 */
using Wakehouse.Engine;
using Wakehouse.Photo;

namespace Wakehouse;

public static partial class FrameDrivers
{
    static partial void AddPhotoTour(LaunchOptions options, List<Func<Runtime, IFrameDriver>> drivers)
    {
        if (options.PhotoTour is string dir) drivers.Add(runtime => new PhotoTourDriver(runtime, dir));
        // Independent of the tour: with both options set, both are added, tour first.
        if (options.PictureCheck is string checkDir) drivers.Add(runtime => new PictureCheckDriver(runtime, checkDir));
    }
}
