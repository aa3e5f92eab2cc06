namespace Velmora.Client;

// The analytics events the hub names. The desktop has no analytics service, so it is never ready and an
// event goes nowhere; a member of the tracking control of the same name takes precedence over this one.
internal static class TrackingEvents
{
    extension(CTrackingControl tracking)
    {
        public void fb_log(string name) => _ = name;
    }
}
