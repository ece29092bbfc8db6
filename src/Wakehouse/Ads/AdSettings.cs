namespace Wakehouse.Ads;

/// <summary>Whether the primary network serves full-screen ads.</summary>
public enum LoadGoogleAds { Yes = 0, No = 1 }

/// <summary>Whether the second network serves full-screen ads.</summary>
public enum LoadVantorAds { Yes = 0, No = 1 }

/// <summary>Which of the maker's two store identities the build belongs to; it picks the link targets.</summary>
public enum StoreName { Cobblenook = 0, Morvane = 1 }
