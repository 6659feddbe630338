/*
 * Checks how BackendEndpoints builds its addresses, how the function client chooses the region it
 * signs for, and when the device counts a backend as reachable. A region yields separate identity
 * and function hosts; one base serves for everything and has no region. The tests look only at
 * addresses and settings and send no request to the hosts.
 */
using System.Net.NetworkInformation;
using Quillmoor.platform;

namespace Quillmoor.Tests.platform;

public sealed class EndpointTests
{
    [Fact]
    public void A_region_derives_the_identity_and_function_hosts_and_keeps_the_files_base_its_own()
    {
        var files = new Uri("https://files.example.com/live/");
        var region = BackendEndpoints.ForRegion("eu-west-2", files);
        Assert.Equal("https://cognito-identity.eu-west-2.amazonaws.com/", region.Identity.AbsoluteUri);
        Assert.Equal("https://lambda.eu-west-2.amazonaws.com/", region.Functions.AbsoluteUri);
        // The very object passed in, so the files' address is not rebuilt from the region.
        Assert.Same(files, region.Files);
        Assert.Equal("eu-west-2", region.Region);

        var one = BackendEndpoints.OneBase(new Uri("http://127.0.0.1:5080/"));
        Assert.True(one.Identity == one.Functions && one.Functions == one.Files);
        Assert.Null(one.Region);

        // A region's name becomes part of a host name, so only a name of letters, digits and dashes is taken.
        Assert.Throws<ArgumentException>(() => BackendEndpoints.ForRegion("evil.example.com/", files));
        Assert.Throws<ArgumentException>(() => BackendEndpoints.ForRegion("", files));
    }

    [Fact]
    public void The_function_client_signs_for_the_region_whose_hosts_it_calls()
    {
        var cloud = new DesktopCloudFunctions(BackendEndpoints.OneBase(new Uri("http://127.0.0.1:5080/")));
        cloud.Connect("eu-west-2:4d6f0a57-2c3e-4b8f-9a61-7e5d2c1b9f30", "eu-west-2");
        // One base has no region of its own, so the one given to Connect is used for signing.
        Assert.Equal("eu-west-2", cloud.SigningRegion);
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), cloud.Credentials.BaseAddress);

        // Changed after Connect: the new region must replace the connected one both for signing
        // and in the credentials, whose address moves with it.
        cloud.Endpoints = BackendEndpoints.ForRegion("us-east-1", new Uri("https://files.example.com/"));
        Assert.Equal("us-east-1", cloud.SigningRegion);
        Assert.Equal("us-east-1", cloud.Credentials.Region);
        Assert.Equal(new Uri("https://cognito-identity.us-east-1.amazonaws.com/"), cloud.Credentials.BaseAddress);
    }

    [Fact]
    public void A_loopback_backend_is_reachable_and_any_other_follows_the_machines_network()
    {
        Assert.True(DesktopDevice.Reachable(new Uri("http://127.0.0.1:5080/")));
        Assert.True(DesktopDevice.Reachable(new Uri("http://[::1]:5080/")));
        Assert.True(DesktopDevice.Reachable(new Uri("http://localhost:5080/")));
        // Compared with the machine's own answer, so the test holds with or without a network.
        Assert.Equal(NetworkInterface.GetIsNetworkAvailable(), DesktopDevice.Reachable(new Uri("https://files.example.com/")));

        var device = new DesktopDevice(null, () => new Uri("http://127.0.0.1:5080/"));
        Assert.True(device.internetReachable);
    }
}
