return 0; // Replaced by the real entry point.
