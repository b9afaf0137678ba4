return 0; // The command set arrives with the assets work.
