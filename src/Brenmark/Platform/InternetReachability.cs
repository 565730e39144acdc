/*
 * Distinguishes having no network from reaching it by carrier or local network.
 */
namespace Brenmark;

public enum InternetReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalAreaNetwork,
}
