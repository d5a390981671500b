// The server is deployed on Unix-like systems; file-mode checks are part of the tests.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
