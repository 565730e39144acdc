/*
 * Names three network states; NotReachable is zero, so an unset value means unreachable.
 */
namespace Brenmark.Platform;

public enum InternetReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalAreaNetwork,
}
