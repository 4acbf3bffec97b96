// The packages are made by tools/publish.sh (bash) and read back with Linux tools.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
